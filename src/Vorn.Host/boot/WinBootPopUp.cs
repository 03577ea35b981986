using System.Collections;
using Vorn.UI;

namespace Boot;

/// <summary>
/// The boot popup: a title, a rich-text description and one button (page "single", the right
/// one) or two (page "double"). A popup shown while another is up takes it over.
/// </summary>
public sealed class WinBootPopUp
{
    private const string SinglePage = "single";
    private const string DoublePage = "double";

    private readonly UIComponent _cmp;
    private readonly UITextField _txtTitle;
    private readonly UIRichTextField _rtxtDesc;
    private readonly UIButton _btnLeft;
    private readonly UIButton _btnRight;
    private readonly UIController _controlType;
    private bool _isShowing;

    public WinBootPopUp(UIComponent cmp)
    {
        _cmp = cmp;
        WindowParts.FitToRoot(cmp);
        _txtTitle = WindowParts.Child<UITextField>(cmp, "txt_title");
        _rtxtDesc = WindowParts.Child<UIRichTextField>(cmp, "rtxt_desc");
        _btnLeft = WindowParts.Child<UIButton>(cmp, "btn_left");
        _btnRight = WindowParts.Child<UIButton>(cmp, "btn_right");
        _controlType = cmp.GetController("control_type")
            ?? throw new InvalidOperationException("The boot window " + cmp.Name + " has no controller \"control_type\"; the built-in package " + BootPackage.AssetPrefix + " does not match this build.");
        _isShowing = false;
    }

    internal UIComponent Component => _cmp;

    internal bool IsShowing => _isShowing;

    internal UIButton LeftButton => _btnLeft;

    internal UIButton RightButton => _btnRight;

    internal UITextField Title => _txtTitle;

    internal UIRichTextField Description => _rtxtDesc;

    internal string Page => _controlType.SelectedPage;

    /// <summary>Shows a one-button popup (the right button) and ends when the popup is hidden.</summary>
    public IEnumerator ShowSingleAwait(string title, string content, string btnDesc)
    {
        Show();
        _controlType.SelectedPage = SinglePage;
        _txtTitle.Text = title;
        _rtxtDesc.Text = content;
        _btnRight.Title = btnDesc;
        _btnRight.OnClick.Set(Hide);
        while (_isShowing)
            yield return null;
    }

    /// <summary>
    /// Shows a two-button popup; when it is hidden, <paramref name="onResult"/> gets the button
    /// that hid it, or <see cref="PopupSel.None"/> when something else did.
    /// </summary>
    public IEnumerator ShowTwoAwait(string title, string content, string leftDesc, string rightDesc, Action<PopupSel>? onResult)
    {
        Show();
        var answer = PopupSel.None;
        _controlType.SelectedPage = DoublePage;
        _txtTitle.Text = title;
        _rtxtDesc.Text = content;
        _btnLeft.Title = leftDesc;
        _btnRight.Title = rightDesc;
        _btnLeft.OnClick.Set(() =>
        {
            answer = PopupSel.LEFT;
            Hide();
        });
        _btnRight.OnClick.Set(() =>
        {
            answer = PopupSel.RIGHT;
            Hide();
        });
        while (_isShowing)
            yield return null;
        onResult?.Invoke(answer);
    }

    public void Show()
    {
        _isShowing = true;
        _cmp.Visible = true;
    }

    public void Hide()
    {
        _isShowing = false;
        _cmp.Visible = false;
    }
}

/*
 * Wraps the boot window's UI component and writes text, progress and visibility straight through
 * to its child controls. The constructor looks up each control by name once and throws if one is
 * missing or of another type, so a constructed window has all its controls. BootUI builds it,
 * hides it at once, forwards its own calls here, and disposes the component on teardown.
 */
using System.Globalization;
using Vorn.UI;

namespace Boot;

/// <summary>The boot main window: three content lines, a progress bar from 0 to 100 and a version label.</summary>
public sealed class WinBootMain
{
    private readonly UIComponent _cmp;
    /// <summary>
    /// Keyed by the 1-based line number; filled only in the constructor.
    /// </summary>
    private readonly Dictionary<int, UITextField> _txtContentDict = [];
    private readonly UIProgressBar _progProcess;
    private readonly UITextField _txtVersion;

    public WinBootMain(UIComponent cmp)
    {
        _cmp = cmp;
        WindowParts.FitToRoot(cmp);
        // Resolves txt_content1, txt_content2 and txt_content3; the invariant culture keeps the
        // digits plain whatever the player's locale.
        for (var line = 1; line <= 3; line++)
            _txtContentDict[line] = WindowParts.Child<UITextField>(cmp, string.Format(CultureInfo.InvariantCulture, "txt_content{0}", line));
        _progProcess = WindowParts.Child<UIProgressBar>(cmp, "prog_process");
        _progProcess.Min = 0;
        _progProcess.Max = 100;
        _txtVersion = WindowParts.Child<UITextField>(cmp, "txt_version");
    }

    internal UIComponent Component => _cmp;

    internal UIProgressBar ProgressBar => _progProcess;

    /// <summary>
    /// Unlike SetContent, an index outside 1 to 3 surfaces here as the dictionary's
    /// KeyNotFoundException.
    /// </summary>
    internal UITextField Line(int index) => _txtContentDict[index];

    internal UITextField VersionText => _txtVersion;

    public void ClearAllContent()
    {
        foreach (var line in _txtContentDict.Values)
            line.Text = "";
    }

    /// <summary>Line <paramref name="index"/> (1 to 3) shows <paramref name="text"/>.</summary>
    public void SetContent(int index, string text)
    {
        if (!_txtContentDict.TryGetValue(index, out var line))
            throw new ArgumentOutOfRangeException(nameof(index), index, "The boot window has content lines 1, 2 and 3.");
        line.Text = text;
    }

    /// <summary>Animates the bar to <paramref name="progress"/> over <paramref name="duartion"/> seconds, then calls <paramref name="onFinished"/>.</summary>
    public void TweenProgress(double progress, float duartion, Action? onFinished)
    {
        // BootUI's completion callback sets the flag that WaitTweenMainProgress polls, so that
        // wait lasts until this tween reports completion.
        var tween = _progProcess.TweenValue(progress, duartion);
        if (onFinished is not null)
            tween.OnComplete(onFinished);
    }

    public void SetProgress(double progress) => _progProcess.Value = progress;

    public void Show() => _cmp.Visible = true;

    public void Hide() => _cmp.Visible = false;

    public void ShowProgress() => _progProcess.Visible = true;

    public void HideProgress() => _progProcess.Visible = false;

    public void SetVersionText(string text) => _txtVersion.Text = text;
}

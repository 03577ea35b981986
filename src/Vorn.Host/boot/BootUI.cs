using System.Collections;
using Vorn.Engine;
using Vorn.UI;

namespace Boot;

/// <summary>
/// The two windows that exist before the game's own UI: the boot main window and the boot popup,
/// from the built-in package "UI/Boot". Every operation but <see cref="InitAsync"/>,
/// <see cref="Destroy"/> and <see cref="WaitTweenMainProgress"/> logs "BootUI 未初始化" and does
/// nothing while the windows do not exist.
/// </summary>
public static class BootUI
{
    public const int DESIGN_WIDTH = 2340;
    public const int DESIGN_HEIGHT = 1080;

    internal const string DefaultFontName = "Microsoft YaHei";

    /// <summary>Fonts the boot package and the game's packages name besides the default.</summary>
    internal static readonly IReadOnlyList<string> NamedFonts = ["SourceHanSerifCN-SemiBold", "SourceHanSerifCN-Regular"];

    private const string NotInitialised = "BootUI 未初始化";

    // One game per world: two worlds on two test threads each have their own windows.
    private static State S => World.RequireCurrent().Services.Get<Holder>().State;

    internal static WinBootMain? MainUI => S.MainUI;

    internal static WinBootPopUp? PopUpUI => S.PopUpUI;

    internal static bool IsInitialised => S.IsInit;

    /// <summary>Sets up the UI platform for the boot and builds both windows, hidden.</summary>
    public static IEnumerator InitAsync()
    {
        var app = World.RequireCurrent().App;
        EngineLog.Info("Local Dir " + app.PersistentDataPath);
        app.MultiTouchEnabled = false;
        yield return SafeAreaAnchor.RequestSafeAreaInfo();

        UIConfig.DefaultFont = DefaultFontName;
        UIConfig.BringWindowToFrontOnClick = false;
        foreach (var name in NamedFonts)
            UIConfig.RegisterFont(name, LookUpFont(name));

        var root = UIRoot.Instance;
        root.SetContentScaleFactor(DESIGN_WIDTH, DESIGN_HEIGHT, ScreenMatch.ForScreen(app.ScreenWidth, app.ScreenHeight, DESIGN_WIDTH, DESIGN_HEIGHT));

        BootPackage.Add();
        var s = S;
        s.MainUI = new WinBootMain(AddWindow(root, "ui://Boot/WinBootMain"));
        s.MainUI.Hide();
        s.PopUpUI = new WinBootPopUp(AddWindow(root, "ui://Boot/WinBootPopUp"));
        s.PopUpUI.Hide();
        s.IsInit = true;
    }

    /// <summary>
    /// Removes both windows from the UI root and releases them with their relations, handlers and
    /// progress tween; the next <see cref="InitAsync"/> starts from nothing. Windows of an
    /// initialisation that stopped halfway go too.
    /// </summary>
    public static void Destroy()
    {
        if (!World.RequireCurrent().Services.TryGet<Holder>(out var holder))
            return;
        var s = holder!.State;
        s.MainUI?.Component.Dispose();
        s.PopUpUI?.Component.Dispose();
        holder.State = new State();
    }

    /// <summary>Clears the three lines, hides the progress bar and shows the main window.</summary>
    public static void ShowMain()
    {
        if (Main() is not { } main)
            return;
        main.ClearAllContent();
        main.HideProgress();
        main.Show();
    }

    public static void HideMain() => Main()?.Hide();

    public static void ClearMainAllContent() => Main()?.ClearAllContent();

    /// <summary>Line <paramref name="index"/> (1 to 3) shows <paramref name="text"/>.</summary>
    public static void SetMainContent(int index, string text) => Main()?.SetContent(index, text);

    /// <summary>Shows the progress bar and sets it to <paramref name="progress"/> (0 to 100).</summary>
    public static void SetMainProgress(double progress)
    {
        if (Main() is not { } main)
            return;
        main.ShowProgress();
        main.SetProgress(progress);
    }

    /// <summary>
    /// Shows the progress bar and animates it to <paramref name="progress"/> over
    /// <paramref name="duartion"/> seconds, then calls <paramref name="onFinished"/>; without the
    /// windows <paramref name="onFinished"/> runs at once.
    /// </summary>
    public static void TweenMainProgress(double progress, float duartion, Action? onFinished)
    {
        var s = S;
        if (Main() is not { } main)
        {
            onFinished?.Invoke();
            return;
        }
        s.IsMainTweenProgressFinished = false;
        main.ShowProgress();
        main.TweenProgress(progress, duartion, () =>
        {
            s.IsMainTweenProgressFinished = true;
            onFinished?.Invoke();
        });
    }

    /// <summary>Ends as soon as no progress animation runs: in the same frame when none does, at once without the windows.</summary>
    public static IEnumerator WaitTweenMainProgress()
    {
        var s = S;
        if (!s.IsInit)
            yield break;
        while (!s.IsMainTweenProgressFinished)
            yield return null;
    }

    public static void SetMainVersionText(string text) => Main()?.SetVersionText(text);

    /// <summary>Shows the two-button popup until it is hidden; <paramref name="onResult"/> gets the answer.</summary>
    public static IEnumerator ShowPopUpTwoAwait(string title, string content, string leftDesc, string rightDesc, Action<PopupSel>? onResult)
    {
        if (PopUp() is not { } popUp)
            yield break;
        yield return popUp.ShowTwoAwait(title, content, leftDesc, rightDesc, onResult);
    }

    /// <summary>Shows the one-button popup until it is hidden.</summary>
    public static IEnumerator ShowPopUpSingleAwait(string title, string content, string btnDesc)
    {
        if (PopUp() is not { } popUp)
            yield break;
        yield return popUp.ShowSingleAwait(title, content, btnDesc);
    }

    // The engine's font registry by name is still to come; until then the lookup is the UI's own
    // mapping: a name the player registered keeps its font, any other passes to the backend as it is.
    private static string LookUpFont(string name) => UIConfig.Current.ResolveFont(name) ?? name;

    private static UIComponent AddWindow(UIRoot root, string url) =>
        root.AddChild(UIPackage.CreateObjectFromURL(url)?.AsComponent
            ?? throw new InvalidOperationException("The boot window " + url + " could not be created from the built-in package " + BootPackage.AssetPrefix + "."));

    private static WinBootMain? Main()
    {
        var s = S;
        if (s.IsInit)
            return s.MainUI;
        EngineLog.Error(NotInitialised);
        return null;
    }

    private static WinBootPopUp? PopUp()
    {
        var s = S;
        if (s.IsInit)
            return s.PopUpUI;
        EngineLog.Error(NotInitialised);
        return null;
    }

    /// <summary>The world's boot windows; replaced whole when they are destroyed.</summary>
    private sealed class Holder
    {
        public State State = new();
    }

    private sealed class State
    {
        public bool IsInit;
        public bool IsMainTweenProgressFinished = true;
        public WinBootMain? MainUI;
        public WinBootPopUp? PopUpUI;
    }
}

using System.Collections;
using System.Numerics;
using Boot;
using Core;
using Vorn.Engine;
using Vorn.UI;
using Xunit;

namespace Vorn.Host.Tests.Boot;

/// <summary>A headless world with the built-in boot package, a screen of a chosen size and clicks through the input queue.</summary>
internal sealed class BootHost : IDisposable
{
    public static readonly string PersistentPath = Path.Combine(Path.GetTempPath(), "vorn-boot-tests-persistent");

    public BootHost(int width = 2340, int height = 1080)
    {
        Host = new HeadlessHost(new AppSettings { PersistentDataPath = PersistentPath });
        Host.Backend.Display.ScreenSize = (width, height);
        BootPackage.Register(Host.World);
        // The application follows the backend's screen at the start of a frame.
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public static WinBootMain Main => BootUI.MainUI!;

    public static WinBootPopUp PopUp => BootUI.PopUpUI!;

    public static Routine Run(IEnumerator routine) => CoroutineRunner.Instance.Run(routine);

    /// <summary>Runs the boot windows' initialisation to its end.</summary>
    public void Init()
    {
        var init = Run(BootUI.InitAsync());
        Host.RunUntil(() => !init.IsRunning, maxFrames: 10);
        Assert.Equal(RoutineState.Finished, init.State);
    }

    /// <summary>Presses and releases the left button over the middle of an object, over two frames.</summary>
    public void Click(UIObject target)
    {
        var at = UIRoot.Instance.RootToScreen(target.LocalToRoot(target.Size / 2));
        Host.Backend.Input.Queue(i =>
        {
            i.MousePosition = at;
            i.SetButton(MouseButton.Left, true);
        });
        Host.Backend.Input.Queue(i => i.SetButton(MouseButton.Left, false));
        Host.Step(2);
    }

    public Vector2 ScreenTopLeft(UIObject o) => UIRoot.Instance.RootToScreen(o.LocalToRoot(Vector2.Zero));

    public IReadOnlyList<string> Errors => Host.Log.Lines(LogLevel.Error);

    public void Dispose() => Host.Dispose();
}

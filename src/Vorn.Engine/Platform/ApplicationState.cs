namespace Vorn.Engine;

/// <summary>The application as the game sees it: directories, platform, screen, quit and focus.</summary>
public sealed class ApplicationState
{
    /// <summary>Sleep time-out value meaning the screen never dims.</summary>
    public const int NeverSleep = -1;

    private readonly World _world;
    private readonly List<Func<bool>> _quitHandlers = [];
    private bool _hasFocus = true;
    private bool _paused;
    private Rect? _safeArea;

    internal ApplicationState(World world, AppSettings settings)
    {
        _world = world;
        StreamingAssetsPath = settings.StreamingAssetsPath ?? AppSettings.DefaultStreamingAssetsPath();
        PersistentDataPath = settings.PersistentDataPath ?? AppSettings.DefaultPersistentDataPath();
        Platform = settings.Platform;
        ProductName = settings.ProductName;
    }

    public string StreamingAssetsPath { get; set; }

    public string PersistentDataPath { get; set; }

    public RuntimePlatform Platform { get; set; }

    public string ProductName { get; set; }

    public bool IsMobilePlatform => Platform == RuntimePlatform.Android;

    public int ScreenWidth { get; private set; } = 1280;

    public int ScreenHeight { get; private set; } = 720;

    /// <summary>The part of the screen not covered by notches, in pixels, origin at the bottom left. Default: the whole screen.</summary>
    public Rect SafeArea
    {
        get => _safeArea ?? new Rect(0, 0, ScreenWidth, ScreenHeight);
        set => _safeArea = value;
    }

    public int SleepTimeout { get; set; } = 0;

    public bool MultiTouchEnabled { get; set; } = true;

    public bool HasFocus => _hasFocus;

    public bool IsPaused => _paused;

    /// <summary>A handler that returns false vetoes the quit.</summary>
    public void AddQuitHandler(Func<bool> wantsToQuit) => _quitHandlers.Add(wantsToQuit);

    public void RemoveQuitHandler(Func<bool> wantsToQuit) => _quitHandlers.Remove(wantsToQuit);

    /// <summary>Asks to quit; true when nobody vetoed and the world will stop after this frame.</summary>
    public bool RequestQuit()
    {
        if (_world.QuitRequested)
            return true;
        foreach (var handler in _quitHandlers.ToArray())
        {
            bool allowed;
            try
            {
                allowed = handler();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
                allowed = true;
            }
            if (!allowed)
                return false;
        }
        _world.BeginQuit();
        return true;
    }

    public void SetFocus(bool hasFocus)
    {
        if (_hasFocus == hasFocus)
            return;
        _hasFocus = hasFocus;
        _world.DispatchFocus(hasFocus);
    }

    public void SetPaused(bool paused)
    {
        if (_paused == paused)
            return;
        _paused = paused;
        _world.DispatchPause(paused);
    }

    internal void SyncScreen((int Width, int Height) size)
    {
        ScreenWidth = size.Width;
        ScreenHeight = size.Height;
    }
}

using Vorn.Engine;

namespace Vorn.Player;

/// <summary>
/// Ends a run once a given scene has been loaded (--exit-after-scene): after the frame that loaded
/// it, through the application's quit request, as closing the window does.
/// </summary>
internal sealed class SceneExit
{
    private readonly World _world;
    private bool _quitting;

    public SceneExit(World world, int scene)
    {
        _world = world;
        Scene = scene;
        world.SceneLoaded += index => Reached |= index == scene;
    }

    public int Scene { get; }

    public bool Reached { get; private set; }

    /// <summary>Asks to quit once the scene is loaded; again every frame while a quit handler vetoes it.</summary>
    public void AfterFrame()
    {
        if (!Reached || _world.QuitRequested)
            return;
        if (!_quitting)
            _world.Log.Write(LogLevel.Info, "Scene " + Scene + " is loaded: ending the run (--exit-after-scene " + Scene + ").");
        _quitting = true;
        _world.App.RequestQuit();
    }

    /// <summary>Why the run ended before the scene was loaded.</summary>
    public string Missed(int frames, int? frameBound) =>
        "scene " + Scene + " was not loaded "
        + (frames == frameBound ? "within the " + frames + " frames of --frames." : "before the game ended, after " + frames + " frames.");
}

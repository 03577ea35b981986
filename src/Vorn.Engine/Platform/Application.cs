namespace Vorn.Engine;

/// <summary>The current world's application state, for code that runs inside a frame.</summary>
public static class Application
{
    public static ApplicationState State => World.RequireCurrent().App;

    public static string StreamingAssetsPath => State.StreamingAssetsPath;

    public static string PersistentDataPath => State.PersistentDataPath;

    public static RuntimePlatform Platform => State.Platform;

    public static int ScreenWidth => State.ScreenWidth;

    public static int ScreenHeight => State.ScreenHeight;
}

namespace Vorn.Engine;

public enum RuntimePlatform
{
    Desktop,
    /// <summary>Simulated on the desktop: the code paths a phone build takes.</summary>
    Android,
    /// <summary>Simulated on the desktop: the browser player, a platform without threads.</summary>
    WebGL,
}

/// <summary>What a world is started with. Unset directories take the documented defaults.</summary>
public sealed class AppSettings
{
    /// <summary>Default: "StreamingAssets" beside the program.</summary>
    public string? StreamingAssetsPath { get; set; }

    /// <summary>Default: $XDG_DATA_HOME/Vorn, else ~/.local/share/Vorn (on Windows, %LOCALAPPDATA%\Vorn).</summary>
    public string? PersistentDataPath { get; set; }

    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Desktop;

    public string ProductName { get; set; } = "Vorn";

    public static string DefaultStreamingAssetsPath() => Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    public static string DefaultPersistentDataPath()
    {
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome))
            dataHome = OperatingSystem.IsWindows()
                ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData)
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(dataHome, "Vorn");
    }
}

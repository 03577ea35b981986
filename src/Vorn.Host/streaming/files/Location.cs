namespace Streaming;

/// <summary>Where a content file's bytes are right now.</summary>
public enum Location
{
    /// <summary>Only on the content server.</summary>
    Remote = 0,

    /// <summary>In the installed application's streaming assets.</summary>
    App = 1,

    /// <summary>In the persistent data directory.</summary>
    Local = 2,
}

namespace Vorn.ContentServing;

/// <summary>The tokens replaced in served boot configuration (and other small text) files.</summary>
public static class ServerTemplate
{
    /// <summary>Replaced by the server's address with a trailing "/": http://127.0.0.1:41234/</summary>
    public const string UrlToken = "{{SERVER_URL}}";

    /// <summary>Replaced by the server's address without a trailing "/": http://127.0.0.1:41234</summary>
    public const string OriginToken = "{{SERVER_ORIGIN}}";

    /// <summary>Only files with these extensions are looked at for tokens.</summary>
    public static IReadOnlyList<string> Extensions { get; } = [".json", ".txt"];

    /// <summary>Bigger files are served as they are.</summary>
    public const long MaxBytes = 1024 * 1024;
}

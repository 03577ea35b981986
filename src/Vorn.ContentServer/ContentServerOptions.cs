namespace Vorn.ContentServing;

/// <summary>How a content server is started.</summary>
public sealed class ContentServerOptions
{
    public const long DefaultMaxUploadBytes = 64L * 1024 * 1024;
    public const string DefaultUploadFolderName = ".uploads";

    /// <summary>The folder whose files are served.</summary>
    public required string Root { get; init; }

    /// <summary>An IP address to listen on; "localhost" means 127.0.0.1.</summary>
    public string Host { get; init; } = "127.0.0.1";

    /// <summary>The port to listen on; 0 picks a free one (see <see cref="ContentServer.BaseUrl"/>).</summary>
    public int Port { get; init; }

    /// <summary>
    /// The address written into templated files in place of the server's own; null means the bound
    /// address. Set it when devices reach the server through another name than the one it listens on.
    /// </summary>
    public Uri? PublicUrl { get; init; }

    /// <summary>Largest log-upload request body, in bytes; bigger requests get 413.</summary>
    public long MaxUploadBytes { get; init; } = DefaultMaxUploadBytes;

    /// <summary>Where uploads are stored; null means <see cref="DefaultUploadFolderName"/> under <see cref="Root"/>.</summary>
    public string? UploadFolder { get; init; }

    /// <summary>Called once per finished request (from a server thread), e.g. to print a log line.</summary>
    public Action<RequestRecord>? OnRequest { get; init; }
}

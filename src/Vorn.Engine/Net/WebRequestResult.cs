namespace Vorn.Engine;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet, or still under way.</summary>
    InProgress,
    Success,
    /// <summary>No answer: refused or dropped connection, unknown host, time-out, abort, missing local file.</summary>
    ConnectionError,
    /// <summary>The server answered with an HTTP status of 400 or more.</summary>
    ProtocolError,
    /// <summary>The body arrived but the download handler could not process it.</summary>
    DataProcessingError,
}

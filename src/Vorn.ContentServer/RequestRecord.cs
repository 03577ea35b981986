namespace Vorn.ContentServing;

/// <summary>One answered request, as the server saw it.</summary>
/// <param name="Range">The request's Range header, or null.</param>
/// <param name="Status">The status sent (or that would have been sent, when the connection was aborted).</param>
/// <param name="Fault">The injected fault applied to this request, or null.</param>
/// <param name="Aborted">True when the body was cut short by a fault or the client went away.</param>
/// <param name="Ended">When the server was done with the request (answered, cut, or left by the client); null while it runs.</param>
public sealed record RequestRecord(
    DateTimeOffset Time, string Method, string Path, string? Range, int Status, string? Fault, bool Aborted, DateTimeOffset? Ended = null)
{
    public override string ToString() =>
        Method + " " + Path + (Range is null ? "" : " [" + Range + "]") + " -> " + Status
        + (Fault is null ? "" : " (fault: " + Fault + ")") + (Aborted ? " aborted" : "");
}

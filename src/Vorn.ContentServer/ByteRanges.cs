using Microsoft.AspNetCore.Http;

namespace Vorn.ContentServing;

internal static class ByteRanges
{
    /// <summary>
    /// A Range in a unit other than bytes is ignored, as HTTP asks of a server that does not know
    /// the unit; the static file handler would otherwise read any unit as bytes.
    /// </summary>
    public static void IgnoreOtherUnits(HttpRequest request)
    {
        var range = request.Headers.Range.ToString();
        if (range.Length == 0)
        {
            return;
        }
        var equals = range.IndexOf('=', StringComparison.Ordinal);
        if (equals < 0 || !range.AsSpan(0, equals).Trim().Equals("bytes", StringComparison.OrdinalIgnoreCase))
        {
            request.Headers.Remove("Range");
            request.Headers.Remove("If-Range");
        }
    }
}

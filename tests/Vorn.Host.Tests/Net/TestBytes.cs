using System.Diagnostics;

namespace Vorn.Host.Tests.Net;

internal static class TestBytes
{
    /// <summary>Bytes whose value depends on their offset, so a lost, repeated or shifted byte shows.</summary>
    public static byte[] Make(int length, int seed = 0)
    {
        var bytes = new byte[length];
        for (var i = 0; i < length; i++)
            bytes[i] = (byte)((i * 31) + (i / 251) + seed);
        return bytes;
    }

    /// <summary>Polls until the condition holds; fails after the wall-clock bound.</summary>
    public static void WaitUntil(Func<bool> condition, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException("Condition not met within " + seconds + " s.");
            Thread.Sleep(2);
        }
    }

    /// <summary>Takes every chunk until the download is done or failed (bounded), and returns them joined.</summary>
    public static byte[] Drain(VornDownloadHttp http, double seconds = 20)
    {
        var received = new MemoryStream();
        WaitUntil(() =>
        {
            if (http.data is { } chunk)
                received.Write(chunk);
            return http.isError || (http.isDone && !http.HasFill());
        }, seconds);
        return received.ToArray();
    }
}

using System.Globalization;
using Vorn.Engine;

namespace Vorn.Bench.Frames;

/// <summary>
/// Bytes the main thread allocated in each of a run of frames, and which frames wrote a log line: a
/// line is the game's own doing (its text has to be made), so the steady-state figure leaves those
/// frames out and says how many it left.
/// </summary>
internal sealed class FrameBytes
{
    private readonly long[] _perFrame;
    private readonly bool[] _logged;

    private FrameBytes(long[] perFrame, bool[] logged)
    {
        _perFrame = perFrame;
        _logged = logged;
    }

    public int Frames => _perFrame.Length;

    /// <summary>Every frame, logging ones included.</summary>
    public double Mean => _perFrame.Average();

    /// <summary>Frames that wrote no log line; 0 when every frame wrote one.</summary>
    public double QuietMean => Quiet().DefaultIfEmpty(0).Average();

    public int LoggingFrames => _logged.Count(l => l);

    public long Max => _perFrame.Max();

    /// <summary>Frames that allocated anything at all.</summary>
    public int AllocatingFrames => _perFrame.Count(b => b > 0);

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="world"/>, counting each one's bytes and log lines.</summary>
    public static FrameBytes Measure(World world, int frames)
    {
        var perFrame = new long[frames];
        var logged = new bool[frames];
        var lines = 0;
        Action<LogMessage> count = _ => lines++;
        world.Log.MessageLogged += count;
        try
        {
            for (var i = 0; i < frames; i++)
            {
                var linesBefore = lines;
                var before = GC.GetAllocatedBytesForCurrentThread();
                world.RunFrame();
                perFrame[i] = GC.GetAllocatedBytesForCurrentThread() - before;
                logged[i] = lines != linesBefore;
            }
        }
        finally
        {
            world.Log.MessageLogged -= count;
        }
        return new FrameBytes(perFrame, logged);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{QuietMean:0.0} B per frame without log lines ({Frames - LoggingFrames} frames), {Mean:0.0} B with them; {AllocatingFrames} of {Frames} frames allocated, at most {Max} B");

    private IEnumerable<long> Quiet() => _perFrame.Where((_, i) => !_logged[i]);
}

using System.Diagnostics;
using Vorn.Audio;

namespace Vorn.Bench.Goals.Audio;

/// <summary>
/// A 10 MB bank loads while the calling thread runs 60 Hz frame steps (a fixed piece of game work of
/// a few milliseconds, 1/60 s of audio through the null device, callbacks): the longest step while it
/// loads, against the longest of as many steps without a load. The decoding must stay off the calling
/// thread; what remains is the garbage collector's pauses for the bank's large arrays.
/// </summary>
internal sealed class AudioBankLoadGoal : RatioGoal
{
    private const int MinSteps = 60;
    private AudioBenchFixture _fixture = null!;
    private NullAudioDevice _device = null!;
    private double _time;
    private int _steps = MinSteps;
    private double _sink;

    public override string Name => "audio load of a 10 MB bank: longest frame step while it loads / without";

    public override GoalLimit Limit => GoalLimit.AtMost(2);

    public override void Setup()
    {
        _fixture = new AudioBenchFixture();
        var files = Enumerable.Range(0, 10).ToDictionary(i => i + ".wav", i => AudioBenchFixture.Tone(200 + (i * 50), 11, 48_000, 1));
        _fixture.Write(SoundBankBuilder.Build(
            new SoundBankSource { Name = "Big", Sounds = [.. files.Keys.Select(f => new SoundSource { Name = "S" + f, File = f })] },
            name => files[name]));
        var small = AudioBenchFixture.Tone(440, 1, 48_000, 1);
        _fixture.Write(SoundBankBuilder.Build(
            new SoundBankSource
            {
                Name = "Playing",
                Sounds = [new SoundSource { Name = "Loop", File = "loop.wav", Loop = true }],
                Events = [new EventSource { Name = "Play_Loop", Actions = [new ActionSource { Type = EventActionKind.Play, Target = "Loop" }] }],
            },
            _ => small));
        _fixture.Load("Playing");
        var engine = _fixture.Engine;
        AudioBenchFixture.Check(engine.RegisterObject(1));
        for (var i = 0; i < 8; i++)
            engine.PostEvent(AudioIds.FromName("Play_Loop"), 1);
        _device = new NullAudioDevice(engine);
    }

    /// <summary>Steps while the big bank loads (at least <see cref="MinSteps"/>), then unloads it.</summary>
    protected override double MeasureA()
    {
        var loaded = false;
        AudioBenchFixture.Check(_fixture.Engine.LoadBank("Big", r => loaded = r == AudioResult.Success ? true : throw new InvalidOperationException("audio bench: " + r)));
        var longest = 0.0;
        var steps = 0;
        var watch = Stopwatch.StartNew();
        while ((!loaded || steps < MinSteps) && watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            longest = Math.Max(longest, Step());
            steps++;
        }
        if (!loaded)
            throw new InvalidOperationException("audio bench: the big bank did not load within 30 s");
        _steps = steps;
        _fixture.Engine.UnloadBank("Big");
        return longest;
    }

    protected override double MeasureB()
    {
        var longest = 0.0;
        for (var i = 0; i < _steps; i++)
            longest = Math.Max(longest, Step());
        return longest;
    }

    /// <summary>One frame's work on the calling thread, in milliseconds.</summary>
    private double Step()
    {
        var start = Stopwatch.GetTimestamp();
        var work = 0.0;
        for (var i = 1; i < 1_000_000; i++)
            work += Math.Sqrt(i);
        _sink += work;
        _time += 1.0 / 60.0;
        _device.AdvanceTo(_time);
        _fixture.Engine.DeliverCallbacks();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    protected override void Cleanup()
    {
        _fixture?.Dispose();
        GC.KeepAlive(_sink);
    }
}

/*
 * Measures what the calling thread allocates when a short tone is started and stopped over and
 * over. Setup does the work that may allocate: it builds and loads the bank, registers object 1
 * and creates the callback. Measure then repeats the cycle on that prepared state and returns the
 * average per cycle.
 */
using Vorn.Audio;

namespace Vorn.Bench.Goals.Audio;

/// <summary>
/// Bytes allocated by one event cycle on a loaded bank: post (with an end-of-event callback), stop
/// with a 10 ms fade, one mixer block, deliver callbacks.
/// </summary>
internal sealed class AudioPostStopBytesGoal : ValueGoal
{
    private const int Cycles = 20_000;
    private static readonly uint PlayTone = AudioIds.FromName("Play_Tone");
    /// <summary>
    /// Two samples per frame for stereo; kept in a field so that the measured loop needs no new
    /// buffer.
    /// </summary>
    private readonly float[] _block = new float[AudioEngine.BlockFrames * 2];
    private AudioBenchFixture _fixture = null!;
    private AudioEventCallback _callback = null!;
    private long _ended;

    public override string Name => "audio post and stop of an event on a loaded bank: bytes allocated";

    public override GoalLimit Limit => GoalLimit.AtMost(0, "B");

    public override int Rounds => 7;

    public override void Setup()
    {
        _fixture = new AudioBenchFixture();
        var tone = AudioBenchFixture.Tone(440, 0.5, 48_000, 1);
        _fixture.Write(SoundBankBuilder.Build(
            new SoundBankSource
            {
                Name = "Events",
                Sounds = [new SoundSource { Name = "Tone", File = "tone.wav", Markers = [new MarkerSource { Name = "Start", TimeMs = 0 }] }],
                Events = [new EventSource { Name = "Play_Tone", Actions = [new ActionSource { Type = EventActionKind.Play, Target = "Tone" }] }],
            },
            _ => tone));
        _fixture.Load("Events");
        AudioBenchFixture.Check(_fixture.Engine.RegisterObject(1));
        // Created once here, because a lambda that captures this instance would allocate a
        // delegate if it were written inside the measured loop.
        _callback = (_, _, in _) => _ended++;
    }

    protected override double Measure()
    {
        var engine = _fixture.Engine;
        // Counts the calling thread only, so allocations on other threads do not show.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Cycles; i++)
        {
            var id = engine.PostEvent(PlayTone, 1, AudioCallbackType.EndOfEvent | AudioCallbackType.Marker | AudioCallbackType.Duration, _callback);
            engine.StopPlayingId(id, 10, FadeCurve.Log);
            engine.Render(_block);
            engine.DeliverCallbacks();
        }
        // The cast keeps fractions: a single 24-byte object in 20,000 cycles still shows as 0.0012
        // B, above the limit of 0.
        return (double)(GC.GetAllocatedBytesForCurrentThread() - before) / Cycles;
    }

    protected override void Cleanup() => _fixture?.Dispose();
}

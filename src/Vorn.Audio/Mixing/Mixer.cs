/*
 * Turns queued commands and playing voices into the stream of samples an output device asks for.
 * Render copies out of _block and calls RenderBlock whenever that is used up, so a request need
 * not match the block size. RenderBlock applies the waiting commands, clears the buffer, lets each
 * active voice add itself, publishes the callbacks and then moves the clock on. Fades, glides and
 * parameter changes are timed by _frame, the first frame of the block in progress. Other threads
 * see only the counters, through volatile reads.
 */
using System.Numerics;

namespace Vorn.Audio;

/// <summary>
/// Mixes the voices into float stereo at 48 kHz, one block of <see cref="BlockFrames"/> frames at a
/// time. Commands are applied at block starts and every gain change is ramped across one block, so no
/// change steps. The render path reads only what the main thread handed over and allocates nothing.
/// </summary>
internal sealed partial class Mixer
{
    public const int SampleRate = 48_000;
    /// <summary>
    /// At 48 kHz a block lasts about 5.3 ms, which is also the grid on which commands take effect.
    /// </summary>
    public const int BlockFrames = 256;

    /// <summary>A low-pass cut-off at or above this leaves the sound unfiltered.</summary>
    public const float OpenLowPassHz = 20_000f;

    /// <summary>
    /// Four octaves either way: a speed factor between 1/16 and 16.
    /// </summary>
    private const float MaxPitchCents = 4_800f;
    private const float MinVolumeDb = -200f;
    /// <summary>
    /// Caps the gain at about 15.8.
    /// </summary>
    private const float MaxVolumeDb = 24f;

    private readonly CommandQueue _commands;
    private readonly CallbackOutbox _outbox;
    private readonly Voice[] _voices;
    private readonly int _maxVoices;
    private readonly float[] _block = new float[BlockFrames * 2];
    /// <summary>
    /// Frames of _block already handed out. Starting at the full count marks the block as used up,
    /// so the first Render call mixes one before copying.
    /// </summary>
    private int _blockRead = BlockFrames;
    /// <summary>
    /// Clock of the mix in frames; it stands still during a block, so commands applied together
    /// share one start time.
    /// </summary>
    private long _frame;
    private long _blockIndex;
    private long _startCounter;
    private int _rendering;
    private MixObject[] _listeners = [];
    private MixConfiguration _configuration = MixConfiguration.Empty;

    /// <summary>
    /// Written by the rendering thread alone, which is why a volatile write of the value plus one
    /// is enough without an interlocked add.
    /// </summary>
    private long _nanSamples;
    private long _stolen;
    private long _refused;
    private int _activeVoices;

    public Mixer(CommandQueue commands, CallbackOutbox outbox, int maxVoices)
    {
        _commands = commands;
        _outbox = outbox;
        _maxVoices = maxVoices;
        // The slots beyond maxVoices hold stolen voices while they fade out. A limit of 32 gives
        // 72 slots. Creating them all here lets voices start later without allocating.
        _voices = new Voice[(maxVoices * 2) + 8];
        for (var i = 0; i < _voices.Length; i++)
            _voices[i] = new Voice();
    }

    public long NanSamplesReplaced => Volatile.Read(ref _nanSamples);

    public long VoicesStolen => Volatile.Read(ref _stolen);

    public long VoicesRefused => Volatile.Read(ref _refused);

    public int ActiveVoices => Volatile.Read(ref _activeVoices);

    /// <summary>Fills the buffer with interleaved stereo; one thread at a time (the device's, or the null device's).</summary>
    public void Render(Span<float> interleavedStereo)
    {
        // A single leftover sample would make frames 0 in the loop below, which would then never
        // end.
        if ((interleavedStereo.Length & 1) != 0)
            throw new ArgumentException("an interleaved stereo buffer holds an even number of samples", nameof(interleavedStereo));
        // The exchange claims the flag and returns its old value in one step, so of two threads
        // arriving together only one gets 0 and goes on.
        if (Interlocked.Exchange(ref _rendering, 1) == 1)
            throw new InvalidOperationException("Render is already running on another thread: one device drives the mixer");
        try
        {
            while (!interleavedStereo.IsEmpty)
            {
                if (_blockRead == BlockFrames)
                {
                    RenderBlock();
                    _blockRead = 0;
                }
                // What is left of the block or of the request, whichever is smaller. A first
                // request of 600 frames takes 256, 256 and 88; the other 168 frames of the third
                // block open the next call.
                var frames = Math.Min(BlockFrames - _blockRead, interleavedStereo.Length / 2);
                _block.AsSpan(_blockRead * 2, frames * 2).CopyTo(interleavedStereo);
                interleavedStereo = interleavedStereo[(frames * 2)..];
                _blockRead += frames;
            }
        }
        finally
        {
            // Released even when rendering throws, or each later call would be turned away.
            Volatile.Write(ref _rendering, 0);
        }
    }

    private void RenderBlock()
    {
        // Comes first so that new voices and changed targets already count in this block.
        ApplyCommands();
        Array.Clear(_block);
        var active = 0;
        foreach (var voice in _voices)
        {
            if (!voice.Active)
                continue;
            RenderVoice(voice);
            // Asked again because RenderVoice may have ended the voice. Paused voices stay active
            // and are counted.
            if (voice.Active)
                active++;
        }
        Volatile.Write(ref _activeVoices, active);
        // Published after the voices have posted their callbacks and under the index of the block
        // that produced them, so before the index moves on.
        _outbox.Publish(_blockIndex);
        _blockIndex++;
        Volatile.Write(ref _frame, _frame + BlockFrames);
    }

    private void ApplyCommands()
    {
        var commands = _commands.Take();
        foreach (ref readonly var command in commands)
            Apply(command);
        // The span is read until the last command is applied, so it is handed back only now.
        _commands.Release(commands.Length);
    }

    private void Apply(in MixCommand c)
    {
        switch (c.Kind)
        {
            case MixCommandKind.Play:
                StartVoice((PlayingInstance)c.Ref!, c.Int0);
                break;
            case MixCommandKind.InstanceReady:
            {
                var instance = (PlayingInstance)c.Ref!;
                instance.Ready = true;
                // The instance may have no voice left by now: its plans were empty, its voices
                // were refused, or they have already ended. EndVoice will not run for it again, so
                // the end is recorded here.
                if (instance.ActiveVoices == 0)
                    instance.EndedAtBlock = _blockIndex;
                break;
            }
            case MixCommandKind.InstanceAction:
            {
                var instance = (PlayingInstance)c.Ref!;
                // An instance that now carries another id is left alone, so an action meant for
                // one play cannot hit another.
                if (instance.PlayingId != c.Id)
                    break;
                foreach (var voice in _voices)
                {
                    if (voice.Active && ReferenceEquals(voice.Instance, instance))
                        ApplyAction(voice, c.Action, c.Int1, c.Curve);
                }
                break;
            }
            case MixCommandKind.NodeAction:
                foreach (var voice in _voices)
                {
                    // Matches the id the voice was played through or that of the sound it plays
                    // now; in a sequence the latter changes with the segment.
                    if (voice.Active && ReferenceEquals(voice.Object, c.Ref) && (voice.PlayTargetId == c.Id || voice.Sound.Id == c.Id))
                        ApplyAction(voice, c.Action, c.Int1, c.Curve);
                }
                break;
            case MixCommandKind.StopObject:
                foreach (var voice in _voices)
                {
                    // Zero frames means the shortest stop, one block's ramp to silence, and not a
                    // cut.
                    if (voice.Active && ReferenceEquals(voice.Object, c.Ref))
                        ApplyAction(voice, EventActionKind.Stop, 0, FadeCurve.Linear);
                }
                break;
            case MixCommandKind.StopBank:
                foreach (var voice in _voices)
                {
                    if (voice.Active && ReferenceEquals(voice.Instance.Bank, c.Ref))
                        ApplyAction(voice, EventActionKind.Stop, 0, FadeCurve.Linear);
                }
                break;
            case MixCommandKind.StopAll:
                foreach (var voice in _voices)
                {
                    if (voice.Active)
                        ApplyAction(voice, EventActionKind.Stop, 0, FadeCurve.Linear);
                }
                break;
            case MixCommandKind.SetPosition:
            {
                var target = (MixObject)c.Ref!;
                target.Position = c.V0;
                // The order of the operands matters: swapping them would negate Right and mirror
                // left and right in Spatialize.
                target.Right = Vector3.Cross(c.V2, c.V1);
                break;
            }
            case MixCommandKind.SetParameter:
                SetParameter(c.Ref as MixObject, c.Int0, c.F0, c.Int1, c.Curve);
                break;
            case MixCommandKind.SetState:
            {
                var states = _configuration;
                // The unsigned comparison also rejects negative indexes, as -1 becomes 4294967295.
                if ((uint)c.Int0 >= (uint)states.States.Length)
                    break;
                states.States[c.Int0] = c.Int1;
                // The new version is what makes StateGain notice the change; without it, voices
                // already playing would keep their old state volume.
                states.StateVersions[c.Int0]++;
                states.StateStarts[c.Int0] = _frame;
                states.StateLengths[c.Int0] = (int)c.F0;
                states.StateCurves[c.Int0] = c.Curve;
                break;
            }
            case MixCommandKind.SetListeners:
                _listeners = (MixObject[])c.Ref!;
                break;
            case MixCommandKind.SetPairVolumes:
                ((MixObject)c.Ref!).PairVolumes = ((MixObject, float)[])c.Ref2!;
                break;
            case MixCommandKind.SetPairVolume:
            {
                var pairs = ((MixObject)c.Ref!).PairVolumes;
                if ((uint)c.Int0 < (uint)pairs.Length)
                    pairs[c.Int0].Volume = c.F0;
                break;
            }
            case MixCommandKind.Configure:
                _configuration = (MixConfiguration)c.Ref!;
                break;
            case MixCommandKind.SetObjectTracks:
                ((MixObject)c.Ref!).Tracks = (ParameterTrack[])c.Ref2!;
                break;
        }
    }

    /// <summary>
    /// Starts a glide on an object's own track or, with a null target, on the global one. An index
    /// outside the tracks is ignored.
    /// </summary>
    private void SetParameter(MixObject? target, int index, float value, int frames, FadeCurve curve)
    {
        var tracks = target?.Tracks ?? _configuration.GlobalTracks;
        if ((uint)index >= (uint)tracks.Length)
            return;
        // The glide starts from the value in force now. With the global value at 0.3 and nothing
        // set on the object, a first object value of 1 glides up from 0.3.
        var current = target is null ? GlobalValue(index, _frame) : ParameterValue(target, index, _frame);
        tracks[index].Glide(value, _frame, frames, curve, current);
    }

    /// <summary>
    /// An object's own value wins once set; until then the global one applies.
    /// </summary>
    private float ParameterValue(MixObject target, int index, long frame)
    {
        var tracks = target.Tracks;
        if ((uint)index < (uint)tracks.Length && tracks[index].IsSet)
            return tracks[index].ValueAt(frame);
        return GlobalValue(index, frame);
    }

    /// <summary>
    /// Falls back to the parameter's default until a global value is set, and to 0 for an unknown
    /// index. The range check is on ParameterDefaults, so GlobalTracks has to be at least as long.
    /// </summary>
    private float GlobalValue(int index, long frame)
    {
        var configuration = _configuration;
        if ((uint)index >= (uint)configuration.ParameterDefaults.Length)
            return 0f;
        ref var global = ref configuration.GlobalTracks[index];
        return global.IsSet ? global.ValueAt(frame) : configuration.ParameterDefaults[index];
    }

    /// <summary>
    /// A stop is final: pause and resume are ignored once a voice is fading out to stop. Each new
    /// fade starts from the level reached, so an action arriving during another fade causes no
    /// jump.
    /// </summary>
    private void ApplyAction(Voice voice, EventActionKind action, int frames, FadeCurve curve)
    {
        switch (action)
        {
            case EventActionKind.Stop when voice.Paused:
                // Already silent, and a paused voice is not rendered: it would never reach its fade's end.
                EndVoice(voice);
                break;
            case EventActionKind.Stop:
                voice.StartFade(0f, _frame, frames, curve, FadeEnd.Stop);
                break;
            // The voice goes on playing during the fade; RenderVoice sets Paused at its end, and
            // the position rests there until a resume.
            case EventActionKind.Pause when voice.FadeEnd != FadeEnd.Stop && !voice.Paused:
                voice.StartFade(0f, _frame, frames, curve, FadeEnd.Pause);
                break;
            // Also catches a voice still fading towards its pause, which turns round and rises
            // again.
            case EventActionKind.Resume when voice.FadeEnd != FadeEnd.Stop && (voice.Paused || voice.FadeEnd == FadeEnd.Pause):
                voice.Paused = false;
                voice.StartFade(1f, _frame, frames, curve, FadeEnd.None);
                break;
        }
    }
}

/*
 * Carries a voice from claiming a pool slot to mixing its last sample. A Play command reaches
 * StartVoice, which gets a slot from Allocate, loads the first sound of the plan and settles its
 * state volume. For each block, RenderVoice asks Evaluate for gains, pitch and cut-off, then
 * alternates between a mix loop that adds into the shared _block and NextPass, which loops the
 * sound or moves to the next segment. EndVoice frees the slot and updates the instance's voice
 * count. No method takes a lock: they rely on Render letting one thread in at a time.
 */
namespace Vorn.Audio;

internal sealed partial class Mixer
{
    /// <summary>
    /// Positions in a sound are 32.32 fixed point: the high 32 bits are the frame index, the low 32
    /// bits the fraction. One frame is 2^32, so 1.5 frames is 6442450944. Integer steps add up
    /// exactly, however far into a sound the position is.
    /// </summary>
    private const float FixedOne = 4294967296f;
    private const float InverseFixedOne = 1f / 4294967296f;

    /// <summary>
    /// Clear resets only a few fields of a slot, so what the last voice left in the playback,
    /// filter and fade fields is overwritten here. The gains are not: with Started false,
    /// RenderVoice computes them before their first use.
    /// </summary>
    private void StartVoice(PlayingInstance instance, int planIndex)
    {
        ref readonly var plan = ref instance.Plans[planIndex];
        // Checked before Allocate, so that an empty plan cannot steal a voice.
        if (plan.SegmentCount == 0)
            return;
        var first = instance.Segments[plan.SegmentStart];
        var voice = Allocate(first.Priority);
        if (voice is null)
            return;
        voice.Active = true;
        voice.Stolen = false;
        voice.Paused = false;
        voice.Finished = false;
        voice.Started = false;
        // Has to be set before LoadSegment, which reads the instance's callback flags.
        voice.Instance = instance;
        voice.Object = instance.Object;
        voice.PlayTargetId = plan.TargetId;
        voice.Segment = plan.SegmentStart;
        voice.SegmentEnd = plan.SegmentStart + plan.SegmentCount;
        voice.StartOrder = _startCounter++;
        voice.FilterLeft = 0f;
        voice.FilterRight = 0f;
        // With a fade-in the voice climbs from 0 to 1 over the plan's frames; without one it
        // begins at 1, and the zero length makes FadeAt return FadeTo.
        voice.FadeFrom = plan.FadeFrames > 0 ? 0f : 1f;
        voice.FadeTo = 1f;
        voice.FadeStart = _frame;
        voice.FadeLength = plan.FadeFrames;
        voice.FadeCurve = plan.Curve;
        voice.FadeEnd = FadeEnd.None;
        voice.StateVersion = -1;
        instance.ActiveVoices++;
        // SettleStateGain reads the voice's Sound, so the segment is loaded first.
        LoadSegment(voice, first);
        SettleStateGain(voice);
    }

    /// <summary>A free slot, stealing the lowest-priority (then oldest) voice at the limit; null when the new voice loses.</summary>
    private Voice? Allocate(int priority)
    {
        Voice? free = null;
        Voice? victim = null;
        var live = 0;
        // Stolen voices are not counted in live: they are on their way out and use the spare slots
        // of the pool, so the limit applies to the voices that are meant to be heard.
        foreach (var voice in _voices)
        {
            if (!voice.Active)
            {
                free ??= voice;
                continue;
            }
            if (voice.Stolen)
                continue;
            live++;
            if (victim is null || voice.Sound.Priority < victim.Sound.Priority || (voice.Sound.Priority == victim.Sound.Priority && voice.StartOrder < victim.StartOrder))
                victim = voice;
        }
        if (live >= _maxVoices)
        {
            // Only a strictly higher priority protects the victim. At the limit, with 50 as the
            // lowest priority playing, a new voice of 50 takes over the oldest of those, while one
            // of 49 is refused.
            if (victim!.Sound.Priority > priority)
            {
                Volatile.Write(ref _refused, _refused + 1);
                return null;
            }
            victim.Stolen = true;
            // A fade of zero frames still does not click: RenderVoice ramps from the last block's
            // gain to 0 across one block, then ends the voice. Its slot stays taken until then, so
            // the new voice needs another.
            victim.StartFade(0f, _frame, 0, FadeCurve.Linear, FadeEnd.Stop);
            Volatile.Write(ref _stolen, _stolen + 1);
        }
        if (free is not null)
            return free;
        // Every slot holds a voice fading out after a steal: cut the oldest of them at once.
        Voice? oldest = null;
        foreach (var voice in _voices)
        {
            if (voice.Stolen && (oldest is null || voice.StartOrder < oldest.StartOrder))
                oldest = voice;
        }
        // A stolen voice must exist here: the pool has twice the limit plus 8 slots, and at most
        // the limit are not stolen. EndVoice also takes the voice off its old instance's count
        // before StartVoice reuses the slot.
        EndVoice(oldest!);
        return oldest;
    }

    /// <summary>
    /// Points the voice at a sound from its first frame, for the start of a voice and for each
    /// later segment of a sequence. Fades, filter memory and last gains are left alone, so they
    /// carry on across segments.
    /// </summary>
    private void LoadSegment(Voice voice, SoundDefinition sound)
    {
        var clip = sound.Clip!;
        voice.Sound = sound;
        voice.Data = clip.Data;
        voice.Channels = clip.Channels;
        voice.Frames = clip.Frames;
        // Source frames per output frame before pitch: a 24 kHz clip gives 0.5, so each of its
        // frames spans two output frames.
        voice.RateRatio = (float)clip.SampleRate / SampleRate;
        voice.Position = 0;
        voice.NextMarker = 0;
        if ((voice.Instance.Flags & AudioCallbackType.Duration) != 0)
            _outbox.Post(AudioCallbackType.Duration, voice.Instance, (float)(clip.DurationSeconds * 1000.0), "");
    }

    private void EndVoice(Voice voice)
    {
        // Read before Clear, which drops the reference.
        var instance = voice.Instance;
        voice.Clear();
        instance.ActiveVoices--;
        // A count of zero before Ready is not taken as the end here; the InstanceReady command
        // makes the same check and records the block itself.
        if (instance.ActiveVoices == 0 && instance.Ready)
            instance.EndedAtBlock = _blockIndex;
    }

    private void RenderVoice(Voice voice)
    {
        if (voice.Paused)
            return;
        var blockEnd = _frame + BlockFrames;
        if (!voice.Started)
        {
            // A new voice has no previous gain to ramp from, so the gain at the block's start is
            // taken. With a fade-in that is 0; without one the sound begins at full level instead
            // of being softened by a ramp.
            Evaluate(voice, _frame, out voice.GainLeft, out voice.GainRight, out _, out _);
            voice.Started = true;
        }
        Evaluate(voice, blockEnd, out var targetLeft, out var targetRight, out var pitchCents, out var lowPassHz);
        // 1200 cents are one octave, which doubles the speed: 1200 gives 2, -1200 gives 0.5. Pitch
        // and filter are taken at the block's end and held for the whole block; only the gains are
        // ramped.
        var pitch = MathF.Pow(2f, Math.Clamp(pitchCents, -MaxPitchCents, MaxPitchCents) / 1200f);
        // Coefficient of a one-pole low-pass: 1 passes the input unchanged, smaller values follow
        // it more slowly. A cut-off of 1000 Hz gives 1 - exp(-0.131), about 0.12. Cut-offs under
        // 10 Hz count as 10, which keeps the coefficient above zero.
        var filter = lowPassHz >= OpenLowPassHz ? 1f : 1f - MathF.Exp(-2f * MathF.PI * Math.Max(lowPassHz, 10f) / SampleRate);
        var gainLeft = voice.GainLeft;
        var gainRight = voice.GainRight;
        var stepLeft = (targetLeft - gainLeft) / BlockFrames;
        var stepRight = (targetRight - gainRight) / BlockFrames;

        var offset = 0;
        while (offset < BlockFrames)
        {
            var end = (long)voice.Frames << 32;
            if (voice.Position >= end)
            {
                if (!NextPass(voice))
                {
                    voice.Finished = true;
                    break;
                }
                // Goes back to the end check, since at high pitch one step can overshoot a very
                // short loop by more than its length.
                continue;
            }
            // Worked out again on each turn because NextPass may load a clip with another rate.
            // The minimum of 1 keeps the division below valid and the position moving.
            var step = Math.Max(1L, (long)(voice.RateRatio * pitch * FixedOne));
            // Output frames until the block is full or the sound ends, rounding up. With 2.5
            // source frames left and a step of one frame, it is 3: reads at 0, 1 and 2 frames
            // ahead all still lie inside the sound.
            var count = (int)Math.Min(BlockFrames - offset, (end - voice.Position + step - 1) / step);
            // Called before mixing, because the mix loops move Position on to this same end.
            PostMarkers(voice, voice.Position + (step * count));
            var mix = _block.AsSpan(offset * 2, count * 2);
            if (voice.Channels == 1)
                MixMono(voice, mix, step, filter, ref gainLeft, ref gainRight, stepLeft, stepRight);
            else
                MixStereo(voice, mix, step, filter, ref gainLeft, ref gainRight, stepLeft, stepRight);
            offset += count;
        }

        // The exact targets are stored, not the summed-up ramp, so rounding does not build up from
        // block to block.
        voice.GainLeft = targetLeft;
        voice.GainRight = targetRight;
        if (voice.Finished)
        {
            EndVoice(voice);
            return;
        }
        // The fade outlasts this block. A fade of 300 frames begun at frame 0 is still running at
        // blockEnd 256 and is over at 512. Once past this check, the gains have already ramped to
        // the fade's end value.
        if (blockEnd < voice.FadeStart + voice.FadeLength)
            return;
        if (voice.FadeEnd == FadeEnd.Stop)
        {
            EndVoice(voice);
        }
        else if (voice.FadeEnd == FadeEnd.Pause)
        {
            voice.Paused = true;
            voice.FadeEnd = FadeEnd.None;
        }
    }

    /// <summary>At the end of the sound: loop it, or go on with the next sound of a sequence; false when the voice is done.</summary>
    private bool NextPass(Voice voice)
    {
        if (voice.Sound.Loop)
        {
            // The overshoot is kept, so the loop stays in time: at position 100.25 of a 100-frame
            // sound, the next pass begins at 0.25. Resetting NextMarker makes the markers fire
            // again on each pass.
            voice.Position -= (long)voice.Frames << 32;
            voice.NextMarker = 0;
            return true;
        }
        // SegmentEnd is exclusive. A looping sound returns above, so the segments after it are not
        // reached.
        if (voice.Segment + 1 >= voice.SegmentEnd)
            return false;
        voice.Segment++;
        LoadSegment(voice, voice.Instance.Segments[voice.Segment]);
        SettleStateGain(voice);
        return true;
    }

    /// <summary>
    /// Posts the markers that lie before the whole frame reached by this run. NextMarker only moves
    /// forward within a pass, so a marker fires once per pass; this needs MarkerFrames in ascending
    /// order and parallel to Markers.
    /// </summary>
    private void PostMarkers(Voice voice, long endPosition)
    {
        var frames = voice.Sound.MarkerFrames;
        if (voice.NextMarker >= frames.Length)
            return;
        // The fraction is dropped: a run ending at 100.5 leaves a marker at frame 100 for the next
        // run. A run that reaches the sound's end covers its last frame too.
        var endFrame = endPosition >> 32;
        var wanted = (voice.Instance.Flags & AudioCallbackType.Marker) != 0;
        while (voice.NextMarker < frames.Length && frames[voice.NextMarker] < endFrame)
        {
            if (wanted)
            {
                var marker = voice.Sound.Markers[voice.NextMarker];
                _outbox.Post(AudioCallbackType.Marker, voice.Instance, marker.TimeMs, marker.Name);
            }
            voice.NextMarker++;
        }
    }

    private void MixMono(Voice voice, Span<float> mix, long step, float filter, ref float gainLeft, ref float gainRight, float stepLeft, float stepRight)
    {
        var data = voice.Data;
        var frames = voice.Frames;
        // The last frame has no successor to interpolate towards. A loop uses its first sample,
        // which keeps the seam smooth; a one-shot sound heads for silence.
        var wrap = voice.Sound.Loop ? data[0] : 0f;
        var position = voice.Position;
        var y = voice.FilterLeft;
        var nan = 0;
        for (var i = 0; i < mix.Length; i += 2)
        {
            var index = (int)(position >> 32);
            // The cast keeps the low 32 bits, which become a fraction of a frame. At position 2.25
            // between samples 0.4 and 0.8, the result is 0.4 + 0.4 * 0.25 = 0.5.
            var fraction = (uint)position * InverseFixedOne;
            var s0 = data[index];
            var s1 = index + 1 < frames ? data[index + 1] : wrap;
            y += filter * (s0 + ((s1 - s0) * fraction) - y);
            // The filter feeds on its own last output, so one NaN or infinity would spoil every
            // later sample of the voice. Its memory restarts from 0.
            if (!float.IsFinite(y))
            {
                y = 0f;
                nan++;
            }
            // Stepped before use, so the last frame of a full block lands on the target gain.
            gainLeft += stepLeft;
            gainRight += stepRight;
            // Added, not assigned: the block is the sum of all voices.
            mix[i] += y * gainLeft;
            mix[i + 1] += y * gainRight;
            position += step;
        }
        voice.Position = position;
        voice.FilterLeft = y;
        if (nan > 0)
            Volatile.Write(ref _nanSamples, _nanSamples + nan);
    }

    /// <summary>Stereo sound; a positional one is folded to mono first, since the listener pans it.</summary>
    private void MixStereo(Voice voice, Span<float> mix, long step, float filter, ref float gainLeft, ref float gainRight, float stepLeft, float stepRight)
    {
        var data = voice.Data;
        var frames = voice.Frames;
        var loop = voice.Sound.Loop;
        // With 0.5 each side moves halfway to the other: 0.8 and 0.2 both become 0.5. With 0 the
        // sides stay apart.
        var fold = voice.Sound.Positional ? 0.5f : 0f;
        var position = voice.Position;
        var yl = voice.FilterLeft;
        var yr = voice.FilterRight;
        var nan = 0;
        for (var i = 0; i < mix.Length; i += 2)
        {
            var index = (int)(position >> 32);
            var fraction = (uint)position * InverseFixedOne;
            var at = index * 2;
            // Index of the next frame's left sample, wrapping to 0 in a loop; -1 stands for
            // silence after a one-shot sound.
            var next = index + 1 < frames ? at + 2 : (loop ? 0 : -1);
            var l0 = data[at];
            var r0 = data[at + 1];
            var l1 = next >= 0 ? data[next] : 0f;
            var r1 = next >= 0 ? data[next + 1] : 0f;
            var l = l0 + ((l1 - l0) * fraction);
            var r = r0 + ((r1 - r0) * fraction);
            var lf = l + ((r - l) * fold);
            var rf = r + ((l - r) * fold);
            yl += filter * (lf - yl);
            yr += filter * (rf - yr);
            if (!float.IsFinite(yl) || !float.IsFinite(yr))
            {
                if (!float.IsFinite(yl))
                    yl = 0f;
                if (!float.IsFinite(yr))
                    yr = 0f;
                // Counts a frame once, even when both sides were replaced.
                nan++;
            }
            gainLeft += stepLeft;
            gainRight += stepRight;
            mix[i] += yl * gainLeft;
            mix[i + 1] += yr * gainRight;
            position += step;
        }
        voice.Position = position;
        voice.FilterLeft = yl;
        voice.FilterRight = yr;
        if (nan > 0)
            Volatile.Write(ref _nanSamples, _nanSamples + nan);
    }

    /// <summary>The voice's output gains, pitch and low-pass cut-off at a frame, from everything that drives them.</summary>
    private void Evaluate(Voice voice, long frame, out float left, out float right, out float pitchCents, out float lowPassHz)
    {
        var sound = voice.Sound;
        // Volume and pitch offsets add up over the mappings, while the lowest cut-off wins. Levels
        // are summed in dB, so -6 and -14 dB make -20 dB, a gain of 0.1.
        var volumeDb = sound.VolumeDb;
        pitchCents = sound.PitchCents;
        lowPassHz = sound.LowPassHz;
        var mappings = sound.Mappings;
        for (var i = 0; i < mappings.Count; i++)
        {
            var mapping = mappings[i];
            if (mapping.ParameterIndex < 0)
                continue;
            var y = mapping.Curve.Evaluate(ParameterValue(voice.Object, mapping.ParameterIndex, frame));
            switch (mapping.Target)
            {
                case MappingTarget.Volume:
                    volumeDb += y;
                    break;
                case MappingTarget.Pitch:
                    pitchCents += y;
                    break;
                default:
                    lowPassHz = Math.Min(lowPassHz, y);
                    break;
            }
        }
        var gain = DecibelsToGain(volumeDb) * voice.FadeAt(frame) * StateGain(voice, frame);
        Spatialize(voice, out var spatialLeft, out var spatialRight);
        left = gain * spatialLeft;
        right = gain * spatialRight;
    }

    /// <summary>
    /// Output gains from the listeners: a positional sound is attenuated by distance and panned with
    /// equal power from each listener's right; any other sound plays centred at full level. Each
    /// listener adds its share, scaled by the emitter's output volume towards it.
    /// </summary>
    private void Spatialize(Voice voice, out float left, out float right)
    {
        var emitter = voice.Object;
        var listeners = _listeners;
        if (!voice.Sound.Positional)
        {
            // Without listeners a non-positional sound still plays at full level; a positional one
            // is silent, as its loop below adds nothing.
            var level = listeners.Length == 0 ? 1f : 0f;
            foreach (var listener in listeners)
                level += emitter.PairVolumeTo(listener);
            left = level;
            right = level;
            return;
        }
        left = 0f;
        right = 0f;
        foreach (var listener in listeners)
        {
            var offset = emitter.Position - listener.Position;
            var distance = offset.Length();
            var level = emitter.PairVolumeTo(listener);
            if (voice.Sound.Attenuation is { } attenuation)
                level *= DecibelsToGain(attenuation.Evaluate(distance));
            // At the listener's own position there is no direction to divide out, so the sound is
            // centred.
            var pan = distance > 1e-6f && float.IsFinite(distance) ? Math.Clamp(System.Numerics.Vector3.Dot(offset, listener.Right) / distance, -1f, 1f) : 0f;
            // Maps -1..1 to 0..90 degrees. Fully right gives left 0 and right 1; the centre gives
            // about 0.707 on both sides, whose squares add up to 1.
            var angle = (pan + 1f) * (MathF.PI / 4f);
            left += level * MathF.Cos(angle);
            right += level * MathF.Sin(angle);
        }
    }

    /// <summary>
    /// State changes are not pushed to voices: each compares its version with the group's when
    /// evaluated and starts the new glide itself.
    /// </summary>
    private float StateGain(Voice voice, long frame)
    {
        var states = voice.Sound.StateVolumes;
        if (states is null || states.GroupIndex < 0)
            return 1f;
        var configuration = _configuration;
        var group = states.GroupIndex;
        if (voice.StateVersion != configuration.StateVersions[group])
        {
            // Read first, while the old glide's fields are intact, so that a change in the middle
            // of a glide continues from the level reached.
            voice.StateFrom = voice.StateGainAt(frame);
            voice.StateTo = states.GainByState[configuration.States[group]];
            voice.StateStart = configuration.StateStarts[group];
            voice.StateLength = configuration.StateLengths[group];
            voice.StateCurve = configuration.StateCurves[group];
            voice.StateVersion = configuration.StateVersions[group];
        }
        return voice.StateGainAt(frame);
    }

    /// <summary>A new sound of a voice takes the state volume of the current state at once, without a glide.</summary>
    private void SettleStateGain(Voice voice)
    {
        var states = voice.Sound.StateVolumes;
        if (states is null || states.GroupIndex < 0)
            return;
        var configuration = _configuration;
        voice.StateTo = states.GainByState[configuration.States[states.GroupIndex]];
        voice.StateFrom = voice.StateTo;
        voice.StateLength = 0;
        // Marks the current state as seen; otherwise the next StateGain call would take it for a
        // change and start a glide.
        voice.StateVersion = configuration.StateVersions[states.GroupIndex];
    }

    /// <summary>Linear gain of a level in dB; at or below the floor of −200 dB, silence.</summary>
    internal static float DecibelsToGain(float decibels) =>
        decibels <= MinVolumeDb ? 0f : MathF.Pow(10f, Math.Min(decibels, MaxVolumeDb) / 20f);
}

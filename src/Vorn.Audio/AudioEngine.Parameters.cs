namespace Vorn.Audio;

/// <summary>Which value <see cref="AudioEngine.GetParameter(uint, ulong, ParameterScope, out float)"/> reads.</summary>
public enum ParameterScope
{
    /// <summary>The global value (or the default where none was set).</summary>
    Global = 1,

    /// <summary>The object's value, else the global value, else the default.</summary>
    Object = 2,
}

public sealed partial class AudioEngine
{
    private int[] _states = [];
    private float?[] _globalParameters = [];

    /// <summary>Sets an object's switch of a group; switch containers played on the object after this follow it.</summary>
    public AudioResult SetSwitch(uint switchGroupId, uint switchId, ulong objectId)
    {
        if (_terminated)
            return AudioResult.NotInitialized;
        var group = _init.SwitchGroupIndex(switchGroupId);
        var value = group < 0 ? -1 : _init.SwitchGroups[group].IndexOf(switchId);
        if (value < 0)
            return AudioResult.UnknownId;
        if (!TryGetObject(objectId, out var sound))
            return AudioResult.InvalidObject;
        sound.Switches[group] = value;
        return AudioResult.Success;
    }

    /// <summary>Sets a state at once; sounds with volumes for the group follow within one block.</summary>
    public AudioResult SetState(uint stateGroupId, uint stateId)
    {
        if (_terminated)
            return AudioResult.NotInitialized;
        var group = _init.StateGroupIndex(stateGroupId);
        var value = group < 0 ? -1 : _init.StateGroups[group].IndexOf(stateId);
        if (value < 0)
            return AudioResult.UnknownId;
        ChangeState(group, value, 0, FadeCurve.Linear);
        return AudioResult.Success;
    }

    /// <summary>
    /// Sets a parameter on an object (or globally with <see cref="GlobalObject"/>), clamped to its
    /// range. The value glides there over <paramref name="durationMs"/> along <paramref name="curve"/>;
    /// with 0 it glides over the parameter's own slew time, and with
    /// <paramref name="bypassInterpolation"/> it jumps (still ramped over one block).
    /// </summary>
    public AudioResult SetParameter(uint parameterId, float value, ulong objectId, int durationMs = 0, FadeCurve curve = FadeCurve.Linear, bool bypassInterpolation = false)
    {
        if (_terminated)
            return AudioResult.NotInitialized;
        if (!float.IsFinite(value) || durationMs < 0 || !FadeCurves.IsDefined(curve))
            return AudioResult.InvalidParameter;
        var index = _init.ParameterIndex(parameterId);
        if (index < 0)
            return AudioResult.UnknownId;
        SoundObject? sound = null;
        if (objectId != GlobalObject && !TryGetObject(objectId, out sound))
            return AudioResult.InvalidObject;
        var definition = _init.Parameters[index];
        value = Math.Clamp(value, definition.Min, definition.Max);
        if (sound is null)
        {
            _globalParameters[index] = value;
        }
        else
        {
            sound.Parameters[index] = value;
            sound.ParameterSet[index] = true;
        }
        var frames = bypassInterpolation ? 0 : MillisecondsToFrames(durationMs > 0 ? durationMs : definition.SlewMs);
        if (!bypassInterpolation && durationMs == 0)
            curve = FadeCurve.Linear;
        _commands.Send(new MixCommand { Kind = MixCommandKind.SetParameter, Ref = sound?.Mix, Int0 = index, F0 = value, Int1 = frames, Curve = curve });
        return AudioResult.Success;
    }

    /// <summary>Sets a parameter by name on an object (or globally), with its own slew.</summary>
    public AudioResult SetParameter(string name, float value, ulong objectId) =>
        name is null ? AudioResult.InvalidParameter : SetParameter(AudioIds.FromName(name), value, objectId);

    /// <summary>
    /// Reads the value last set (the target of a glide, not the point it has reached). A parameter
    /// never set reads as its default, with success.
    /// </summary>
    public AudioResult GetParameter(uint parameterId, ulong objectId, ParameterScope scope, out float value)
    {
        value = 0f;
        if (_terminated)
            return AudioResult.NotInitialized;
        if (scope is not (ParameterScope.Global or ParameterScope.Object))
            return AudioResult.InvalidParameter;
        var index = _init.ParameterIndex(parameterId);
        if (index < 0)
            return AudioResult.UnknownId;
        value = _globalParameters[index] ?? _init.Parameters[index].Default;
        if (scope == ParameterScope.Global)
            return AudioResult.Success;
        if (!TryGetObject(objectId, out var sound))
            return AudioResult.InvalidObject;
        if (sound.ParameterSet[index])
            value = sound.Parameters[index];
        return AudioResult.Success;
    }

    public AudioResult GetParameter(string name, ulong objectId, ParameterScope scope, out float value)
    {
        if (name is null)
        {
            value = 0f;
            return AudioResult.InvalidParameter;
        }
        return GetParameter(AudioIds.FromName(name), objectId, scope, out value);
    }

    private void ChangeState(int group, int value, int frames, FadeCurve curve)
    {
        if (_states[group] == value)
            return;
        _states[group] = value;
        _commands.Send(new MixCommand { Kind = MixCommandKind.SetState, Int0 = group, Int1 = value, F0 = frames, Curve = curve });
    }
}

using System.IO.Hashing;
using System.Text;

namespace Vorn.Engine;

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on its object and the objects below it:
/// one state at a time, on one layer (0), in the frame's animation phase. The state's clip is applied
/// every frame, whatever the speed, so a state played while frozen shows its pose at once. Setting a
/// controller enters its default state at its start; the state is kept while the animator is disabled.
/// </summary>
public sealed class Animator : Behaviour, IStepped
{
    private AnimatorController? _controller;
    private AnimatorBindings? _bindings;
    private SteppedComponents<Animator>? _stepped;
    private int _state = -1;
    private float _normalizedTime;
    private float _speed = 1;

    int IStepped.StepSlot { get; set; } = -1;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _bindings = null;
            _state = value?.DefaultState ?? -1;
            _normalizedTime = 0;
            if (IsActiveAndEnabled)
                Bind();
        }
    }

    /// <summary>Multiplies every state's speed; 0 freezes the animator on its current pose.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (!float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "An animator's speed is a finite number.");
            _speed = value;
        }
    }

    /// <summary>
    /// The hash states are played and reported by: the CRC-32 (IEEE 802.3, as zlib and bundles compute
    /// it) of the name's UTF-8 bytes, as a signed number ("idle" → -601574123, "Idle" → 2081823275).
    /// </summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var length = Encoding.UTF8.GetMaxByteCount(name.Length);
        var bytes = length <= 256 ? stackalloc byte[length] : new byte[length];
        var written = Encoding.UTF8.GetBytes(name, bytes);
        return unchecked((int)Crc32.HashToUInt32(bytes[..written]));
    }

    /// <summary>Where layer <paramref name="layer"/> (0, the only one) stands; all zero without a controller.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        CheckLayer(layer, allowDefault: false);
        if (_controller is not { } controller)
            return default;
        var state = controller.States[_state];
        return new AnimatorStateInfo(state.NameHash, state.Length, state.Loop, _normalizedTime, state.Speed);
    }

    /// <summary>Whether the controller has a state whose name hashes to <paramref name="stateNameHash"/>.</summary>
    public bool HasState(int layer, int stateNameHash)
    {
        CheckLayer(layer, allowDefault: false);
        return _controller?.FindState(stateNameHash) >= 0;
    }

    /// <summary>
    /// Enters the state whose name hashes to <paramref name="stateNameHash"/> at
    /// <paramref name="normalizedTime"/> (0: its start, 1: its end; held within 0 to 1 for a state that
    /// does not loop). Layer -1 is the default layer, 0. An unknown state is one warning and changes nothing.
    /// </summary>
    public void Play(int stateNameHash, int layer = -1, float normalizedTime = 0)
    {
        CheckLayer(layer, allowDefault: true);
        var controller = _controller;
        var state = controller?.FindState(stateNameHash) ?? -1;
        if (state < 0)
        {
            EngineLog.Warning("Animator on " + GameObject.Name + (controller is null ? " has no controller" : " has no state with hash " + stateNameHash) + "; nothing is played.");
            return;
        }
        _state = state;
        _normalizedTime = Held(controller!.States[state], float.IsNaN(normalizedTime) ? 0 : normalizedTime);
    }

    /// <inheritdoc cref="Play(int, int, float)"/>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0) => Play(StringToHash(stateName), layer, normalizedTime);

    /// <summary>Finds the objects the curves drive again (after objects below were added, renamed or moved).</summary>
    public void Rebind()
    {
        _bindings = null;
        if (IsActiveAndEnabled)
            Bind();
    }

    protected internal override void OnEnable()
    {
        _stepped ??= World.Services.GetOrAdd(static w => new SteppedComponents<Animator>(w, FramePhase.Animation));
        _stepped.Add(this);
        Bind();
    }

    protected internal override void OnDisable() => _stepped?.Remove(this);

    /// <summary>One frame: the state's time moves on by <paramref name="deltaTime"/> × speeds, then its pose is applied.</summary>
    void IStepped.Step(float deltaTime)
    {
        if (_controller is not { } controller || _bindings is not { } bindings)
            return;
        var state = controller.States[_state];
        var length = state.Clip.Length;
        if (length > 0)
            _normalizedTime += deltaTime * _speed * state.Speed / length;
        else if (!state.Loop)
            _normalizedTime = 1;
        if (!state.Loop && _normalizedTime >= 1 && controller.NextOf(_state) is var next and >= 0)
        {
            // The time past the end is spent in the next state.
            var over = (_normalizedTime - 1) * state.Length;
            _state = next;
            state = controller.States[next];
            _normalizedTime = state.Length > 0 ? Held(state, over / state.Length) : Held(state, 1);
        }
        else
        {
            _normalizedTime = Held(state, _normalizedTime);
        }
        var pass = state.Loop ? _normalizedTime - MathF.Floor(_normalizedTime) : _normalizedTime;
        bindings.Apply(_state, pass * state.Clip.Length);
    }

    private void Bind()
    {
        if (_controller is { } controller && _bindings is null)
            _bindings = new AnimatorBindings(this, controller);
    }

    private static float Held(AnimatorState state, float normalizedTime) => state.Loop ? normalizedTime : Math.Clamp(normalizedTime, 0, 1);

    private static void CheckLayer(int layer, bool allowDefault)
    {
        if (layer != 0 && !(allowDefault && layer == -1))
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "An animator has one layer, 0" + (allowDefault ? " (-1 means the default layer, 0)." : "."));
    }
}

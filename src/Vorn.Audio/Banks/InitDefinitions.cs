/*
 * Indexes one initialisation bank's definitions by id and resolves the ids in sound banks against
 * them. The constructor builds the id-to-position maps once. Bind then walks a sound bank's
 * sounds, containers and events and writes the positions it finds into those definitions in place,
 * stopping at the first id it cannot find. The positions mean something only against this
 * instance's lists, so a bank bound to one initialisation bank must be bound again before it is
 * used with another.
 */
namespace Vorn.Audio;

/// <summary>
/// The loaded initialisation bank's switch groups, state groups and parameters, by id, and the binding
/// of sound banks to them: every group and parameter a sound bank names becomes an index here, so
/// that playing never looks anything up by id.
/// </summary>
internal sealed class InitDefinitions
{
    /// <summary>
    /// Each value is a position in the matching list of Bank, so those lists must keep their order
    /// once the constructor has run.
    /// </summary>
    private readonly Dictionary<uint, int> _switchGroups = [];
    private readonly Dictionary<uint, int> _stateGroups = [];
    private readonly Dictionary<uint, int> _parameters = [];

    public InitDefinitions(SoundBank bank)
    {
        Bank = bank;
        // Assigning through the indexer lets the last entry win for a repeated id instead of
        // throwing. Banks from SoundBankBuilder hold no repeats, because its Unique check refuses
        // them.
        for (var i = 0; i < bank.SwitchGroups.Count; i++)
            _switchGroups[bank.SwitchGroups[i].Id] = i;
        for (var i = 0; i < bank.StateGroups.Count; i++)
            _stateGroups[bank.StateGroups[i].Id] = i;
        for (var i = 0; i < bank.Parameters.Count; i++)
            _parameters[bank.Parameters[i].Id] = i;
    }

    /// <summary>
    /// Stands for "no initialisation bank", so callers need no null check. Against it, binding a
    /// bank that names a group or parameter answers UnknownId.
    /// </summary>
    public static InitDefinitions None { get; } = new(new SoundBank("", isInit: true));

    public SoundBank Bank { get; }

    public IReadOnlyList<GroupDefinition> SwitchGroups => Bank.SwitchGroups;

    public IReadOnlyList<GroupDefinition> StateGroups => Bank.StateGroups;

    public IReadOnlyList<ParameterDefinition> Parameters => Bank.Parameters;

    /// <summary>
    /// A miss is -1 because 0 is the position of the first group.
    /// </summary>
    public int SwitchGroupIndex(uint id) => _switchGroups.GetValueOrDefault(id, -1);

    public int StateGroupIndex(uint id) => _stateGroups.GetValueOrDefault(id, -1);

    public int ParameterIndex(uint id) => _parameters.GetValueOrDefault(id, -1);

    /// <summary>
    /// Both arrays keep the order of Parameters and StateGroups, so the indices that Bind writes
    /// also address them.
    /// </summary>
    public MixConfiguration CreateMixConfiguration() => new(
        Parameters.Select(p => p.Default).ToArray(),
        StateGroups.Select(g => g.DefaultIndex).ToArray());

    /// <summary>Resolves what a sound bank names; on failure the message names what is missing.</summary>
    public AudioResult Bind(SoundBank bank, out string error)
    {
        // Covers a bank with nothing to resolve, since the out parameter must be set on each path.
        error = "";
        foreach (var sound in bank.Sounds)
        {
            foreach (var mapping in sound.Mappings)
            {
                // Stored before it is tested, so a failed bind leaves -1 here and earlier items
                // already resolved. Use the bank only after Success.
                mapping.ParameterIndex = ParameterIndex(mapping.ParameterId);
                if (mapping.ParameterIndex < 0)
                    return Missing(out error, "sound '" + sound.Name + "' maps parameter id " + mapping.ParameterId);
            }
            if (sound.StateVolumes is { } states && !BindStateVolumes(sound, states, out error))
                return AudioResult.UnknownId;
        }
        foreach (var container in bank.Containers)
        {
            // Only switch containers follow a group; the other kinds have no group id to resolve.
            if (container.Kind == ContainerKind.Switch && !BindSwitch(container, out error))
                return AudioResult.UnknownId;
        }
        foreach (var definition in bank.Events)
        {
            foreach (var action in definition.Actions)
            {
                if (action.Kind != EventActionKind.SetState)
                    continue;
                action.GroupIndex = StateGroupIndex(action.GroupId);
                // A missing group also gives -1 here, so the single test below covers both a group
                // and a value that are not defined.
                action.ValueIndex = action.GroupIndex < 0 ? -1 : StateGroups[action.GroupIndex].IndexOf(action.ValueId);
                if (action.ValueIndex < 0)
                    return Missing(out error, "event '" + definition.Name + "' sets state group id " + action.GroupId + " to state id " + action.ValueId);
            }
        }
        return AudioResult.Success;
    }

    /// <summary>
    /// Turns the sparse list of state volumes into one gain per state of the group, so that playing
    /// can index by the current state without a search or a decibel conversion.
    /// </summary>
    private bool BindStateVolumes(SoundDefinition sound, StateVolumes states, out string error)
    {
        states.GroupIndex = StateGroupIndex(states.GroupId);
        if (states.GroupIndex < 0)
        {
            Missing(out error, "sound '" + sound.Name + "' has volumes for state group id " + states.GroupId);
            return false;
        }
        var group = StateGroups[states.GroupIndex];
        // A state without a listed volume keeps gain 1, which changes nothing. With states [calm,
        // fight, dead] and a volume for fight only, the result is [1, gain of fight, 1].
        var gains = Enumerable.Repeat(1f, group.Values.Count).ToArray();
        foreach (var (stateId, volumeDb) in states.Values)
        {
            var index = group.IndexOf(stateId);
            if (index < 0)
            {
                Missing(out error, "sound '" + sound.Name + "' has a volume for state id " + stateId + " of group '" + group.Name + "'");
                return false;
            }
            gains[index] = Mixer.DecibelsToGain(volumeDb);
        }
        states.GainByState = gains;
        error = "";
        return true;
    }

    /// <summary>
    /// Expands the cases into a table from value position to child position, and accepts either a
    /// switch group or a state group as the source of the value.
    /// </summary>
    private bool BindSwitch(ContainerDefinition container, out string error)
    {
        var index = container.GroupKind == GroupKind.Switch ? SwitchGroupIndex(container.GroupId) : StateGroupIndex(container.GroupId);
        if (index < 0)
        {
            Missing(out error, "switch container '" + container.Name + "' follows " + (container.GroupKind == GroupKind.Switch ? "switch" : "state") + " group id " + container.GroupId);
            return false;
        }
        var group = container.GroupKind == GroupKind.Switch ? SwitchGroups[index] : StateGroups[index];
        // Values without a case fall back to the default child. With values [grass, stone, wood],
        // a case stone to child 2 and default 0, the table becomes [0, 2, 0]. A DefaultChild of -1
        // stays in the table as "no child".
        var children = Enumerable.Repeat(container.DefaultChild, group.Values.Count).ToArray();
        foreach (var (valueId, child) in container.Cases)
        {
            var value = group.IndexOf(valueId);
            if (value < 0)
            {
                Missing(out error, "switch container '" + container.Name + "' has a case for value id " + valueId + " which group '" + group.Name + "' does not have");
                return false;
            }
            children[value] = child;
        }
        // Written only once each case has resolved, so a failure leaves this container's index and
        // table untouched.
        container.GroupIndex = index;
        container.ChildByValue = children;
        error = "";
        return true;
    }

    /// <summary>
    /// Returns the result so that Bind can fail in one statement. The bool helpers drop it, and
    /// Bind answers the same UnknownId for them.
    /// </summary>
    private static AudioResult Missing(out string error, string what)
    {
        error = what + ", which the initialisation bank does not define";
        return AudioResult.UnknownId;
    }
}

using Vorn.Host.DevTools;

/// <summary>The status text of the role in one battle slot, with its comparison against the start of the round.</summary>
#pragma warning disable CA1050 // Scripts and the view know this class by its bare name.
public sealed class BattleRoleStatusInfo
#pragma warning restore CA1050
{
    public int slot_id;

    /// <summary>The latest status text.</summary>
    public string str_info = "";

    /// <summary>The text at the start of the current round.</summary>
    public string pre_str_info = "";

    /// <summary>The comparison of <see cref="pre_str_info"/> with <see cref="str_info"/> in the refresh colours.</summary>
    public string compare_info = "";

    /// <summary>The same comparison in the normal colours.</summary>
    public string nor_compare_info = "";

    /// <summary>Game seconds since start until which the slot counts as new.</summary>
    public float fresh_end_time;

    /// <summary>The view's layout of this slot, made again when <see cref="compare_info"/> changes.</summary>
    internal BattleSlotLayout? shown;
}

namespace Vorn.Engine;

/// <summary>A behaviour's index in each of the world's lists of behaviours; -1 where it is not listed.</summary>
internal struct BehaviourSlots
{
    public static readonly BehaviourSlots None = new() { All = -1, Update = -1, LateUpdate = -1, PreRender = -1 };

    /// <summary>In the list of every live behaviour.</summary>
    public int All;

    /// <summary>In the lists of the behaviours whose class overrides the per-frame callback of that name.</summary>
    public int Update;
    public int LateUpdate;
    public int PreRender;
}

internal readonly struct ObjectSlot : ISlotField<GameObject>
{
    public static ref int Of(GameObject item) => ref item.Slot;
}

internal readonly struct BehaviourSlot : ISlotField<Behaviour>
{
    public static ref int Of(Behaviour item) => ref item.Slots.All;
}

internal readonly struct UpdateSlot : ISlotField<Behaviour>
{
    public static ref int Of(Behaviour item) => ref item.Slots.Update;
}

internal readonly struct LateUpdateSlot : ISlotField<Behaviour>
{
    public static ref int Of(Behaviour item) => ref item.Slots.LateUpdate;
}

internal readonly struct PreRenderSlot : ISlotField<Behaviour>
{
    public static ref int Of(Behaviour item) => ref item.Slots.PreRender;
}

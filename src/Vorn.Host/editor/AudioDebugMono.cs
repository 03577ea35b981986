using Vorn.Engine;
using Vorn.Lua;

#pragma warning disable CA1050 // Scenes and scripts know this class by its bare name.
/// <summary>
/// Keeps the sound scripts' two lists (sounds in use, pooled sounds) where a debugger can look at
/// them. The lists are script tables; the component holds them until the next update or its end.
/// </summary>
public sealed class AudioDebugMono : Behaviour
{
    public LuaTable? _use_list;

    public LuaTable? _pool_list;

    public void update_show(LuaTable? use, LuaTable? pool)
    {
        Replace(ref _use_list, use);
        Replace(ref _pool_list, pool);
    }

    protected override void OnDestroy() => update_show(null, null);

    /// <summary>Takes the new reference and lets go of the old one, so the VM can collect a table nobody shows.</summary>
    private static void Replace(ref LuaTable? held, LuaTable? next)
    {
        if (ReferenceEquals(held, next))
            return;
        held?.Dispose();
        held = next;
    }
}

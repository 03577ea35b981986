/// <summary>The entry modules a game scene can start: "Lua/Core/Entry/" + the value's name.</summary>
#pragma warning disable CA1050, CA1707, IDE1006 // The names are the entry modules' own file names.
public enum EntryScript
{
    lua_entry = 0,
    lua_entry_mw = 1,
    lua_entry_map = 2,
    lua_entry_prologue = 3,
    lua_entry_core_demo = 4,
    lua_entry_ui_test = 5,
    lua_entry_empty = 6,
}
#pragma warning restore CA1050, CA1707, IDE1006

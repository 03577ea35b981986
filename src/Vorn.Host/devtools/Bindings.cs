using Vorn.Lua;

// The classes of this folder that scripts see, each with the members scripts use.
// Developer tools.
[assembly: LuaBind(typeof(CsUtil), "New", "DoCSGC", "SetRunningStText", "GetStatsInfo", "GetBranch", "OnProtoResponseCallback", "OnProtoRequestCallback", "PickCollider", "DoLuaString")]
[assembly: LuaBind(typeof(MyGameSpawn.GameSpawnManager), "New", "GetInstance", "LoadAsync", "Load", "Unload", "Destroy", "Initialization")]
[assembly: LuaBind(typeof(BattleRoleStatusViewUtil), "New", "ClearBattleRoleStatusInfo", "SetSlotLogInfo", "RemoveSlot", "DealRoundChangeType")]
[assembly: LuaBind(typeof(BattleRoleStatusView), "Toggle", "IsShown")]

using Vorn.Lua;

// The classes of this folder that scripts see, each with the members scripts use.
// Editor support: the barrier trigger relay, the sound scripts' debug holder, the gacha timelines and the barrier markers.
[assembly: LuaBind(typeof(AudioDebugMono), "update_show", "_use_list", "_pool_list")]
[assembly: LuaBind(typeof(BarrierTriggerEventObj), "InitTriggerCallBack")]
[assembly: LuaBind(typeof(Gacha.GachaPlayableCollector), "Idle", "Bloom")]
[assembly: LuaBind(typeof(EditorSupport.BarrierCharacterGeneratorGizmos))]
[assembly: LuaBind(typeof(EditorSupport.BarrierGateGizmos))]
[assembly: LuaBind(typeof(EditorSupport.BarrierGateGround))]
[assembly: LuaBind(typeof(EditorSupport.BarrierReflectGizmos))]
[assembly: LuaBind(typeof(EditorSupport.BarrierTriggerGizmos), "IsSphere", "Size")]

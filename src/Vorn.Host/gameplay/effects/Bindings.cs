using Vorn.Lua;

// The classes of this folder that scripts see, each with the members scripts use.
[assembly: LuaBind(typeof(SpineOutline), "Enable", "Disable", "OulineColor", "OutlineWidth", "ThresholdEnd", "OutlineEnable")]
[assembly: LuaBind(typeof(SpineFillHelper), "New", "IsValid", "SetFillBrightness", "SetFillTransparent", "SetFillHelper")]
[assembly: LuaBind(typeof(SpineGoWrapper), "New", "SetWrapTarget", "Dispose", "SetBrightness")]
[assembly: LuaBind(typeof(AlphaMask), "maskTexture")]
[assembly: LuaBind(typeof(SpineSegLooper), "SingleAnimStartLoop", "LoopStartFrame", "StartAnim", "LoopAnim", "TimeScale")]
[assembly: LuaBind(typeof(BaseBehaviour), "Init", "GetLoopParticleSystems", "StopAll", "RestartAll", "SetAnimation", "getLength", "getRealLength", "SetColor")]
[assembly: LuaBind(typeof(Effect), "IsStop", "StopByNature", "IsLoop", "SetSkew", "SetSpeed")]

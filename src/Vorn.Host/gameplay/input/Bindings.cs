using Vorn.Lua;

// The classes of this folder that scripts see, each with the members scripts use.
// Input: the game's actions and directions, and the codes scripts bind them to (the keys' codes
// are the engine's Vorn.Engine.Key).
[assembly: LuaBind(typeof(VornInputDef))]
[assembly: LuaBind(typeof(VornInputDir))]
[assembly: LuaBind(typeof(VornInputManager), "BindKey", "BindKeyGamePad", "BindKeyMouse", "RemoveBinding", "ClearBinding", "GetPressed", "GetPressedValue", "GetDirValue")]
[assembly: LuaBind(typeof(VornStandaloneInputModule), "UpdateModule", "IsModuleSupported", "ShouldActivateModule", "ActivateModule", "DeactivateModule", "Process", "onLuaInputEvent", "forceModuleActive", "inputActionsPerSecond", "repeatDelay")]

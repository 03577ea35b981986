using Vorn.Lua;

// The classes of this folder that scripts see, each with the members scripts use.
[assembly: LuaBind(typeof(Boot.BootUI), "ShowMain", "HideMain", "ClearMainAllContent", "SetMainContent", "TweenMainProgress", "WaitTweenMainProgress", "SetMainProgress", "SetMainVersionText", "ShowPopUpTwoAwait", "ShowPopUpSingleAwait")]
[assembly: LuaBind(typeof(Boot.Autoplay), "IsOn")]

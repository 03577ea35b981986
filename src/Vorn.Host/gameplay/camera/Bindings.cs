using Vorn.Lua;

// The classes of this folder that scripts see, each with the members scripts use.
[assembly: LuaBind(typeof(CameraShake), "Shake", "DoShake", "DoCancelShake", "IsShaking", "IsCancelling", "DoBeginShakeGUI", "DoEndShakeGUI", "DoBeginShakeGUILayout", "DoEndShakeGUILayout")]
[assembly: LuaBind(typeof(ScreenBlurEffect), "EnableBlurRender", "DisabledBlurRender", "BlurSize", "BlurIteration", "BlurSpread", "BlurDownSample")]
[assembly: LuaBind(typeof(BlurData), "New", "blurSize", "blurIteration", "blurDownSample", "blurSpread")]
[assembly: LuaBind(typeof(BlurFilterFixed), "New", "Dispose", "Update", "downsample", "blurSpread", "blurIteration", "target")]
[assembly: LuaDelegate(typeof(System.Action<Vorn.Engine.RenderTexture>))]

// The screen effects' demo: the radial blur and the colour shift, which the scripts otherwise reach
// through other classes; the captured texture it gives back and the keys it is driven by are the
// engine's (Vorn.Engine.RenderTexture, Vorn.Engine.Input).
[assembly: LuaBind(typeof(RadialBlur), "DoBlur", "EndBlur", "ForceEndBlur", "OverlapCount")]
[assembly: LuaBind(typeof(Red2Orange), "Enabled", "Rate", "isSupported")]

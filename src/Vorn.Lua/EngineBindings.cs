using System.Numerics;
using Vorn.Engine;
using Vorn.Lua;

// The engine classes scripts see, under their full .NET names (Vorn.Engine.GameObject, …).
// Vector3 is a value type of the binding layer itself (Vorn.Engine.Vector3), not listed here.
[assembly: LuaBind(typeof(Component), "GameObject", "Transform", "Name", "IsDestroyed", Order = LuaBindOrder.Engine)]
[assembly: LuaBind(typeof(GameObject), "New", "Find", "Name", "SetActive", "ActiveSelf", "ActiveInHierarchy", "Transform", "IsDestroyed", "Destroy", "GetComponent", "AddComponent", Order = LuaBindOrder.Engine)]
[assembly: LuaBind(typeof(Transform), "Position", "LocalPosition", "EulerAngles", "LocalEulerAngles", "LocalScale", "Parent", "SetParent", "ChildCount", "GetChild", "Find", "Forward", "Right", "Up", "Rotate", "LookAt", "TransformPoint", "InverseTransformPoint", Order = LuaBindOrder.Engine)]
[assembly: LuaBind(typeof(Camera), "Orthographic", "OrthographicSize", "BackgroundColor", "TargetTexture", "Depth", "CullingMask", "ClearFlags", "ScreenToWorldPoint", "PixelWidth", "PixelHeight", Order = LuaBindOrder.Engine)]
[assembly: LuaBind(typeof(CameraClearFlags), Order = LuaBindOrder.Engine)]
[assembly: LuaBind(typeof(RenderTexture), "New", "Width", "Height", "ReleaseTemporary", Order = LuaBindOrder.Engine)]
[assembly: LuaBind(typeof(ObjectTemplate), "Instantiate", Order = LuaBindOrder.Engine)]
[assembly: LuaBind(typeof(Time), "DeltaTime", "UnscaledDeltaTime", "FrameCount", "TimeSinceStart", "RealtimeSinceStartup", "TimeScale", Order = LuaBindOrder.Engine)]
[assembly: LuaBind(typeof(EngineLog), "Info", "Warning", "Error", Order = LuaBindOrder.Engine)]
[assembly: LuaBind(typeof(Input), "GetKey", "GetKeyDown", "GetKeyUp", Order = LuaBindOrder.Engine)]
[assembly: LuaBind(typeof(Key), Order = LuaBindOrder.Engine)]
[assembly: LuaBind(typeof(LogLevel), Order = LuaBindOrder.Engine)]
[assembly: LuaBind(typeof(EngineAsset), "Name", "IsDestroyed", Order = LuaBindOrder.Engine)]
[assembly: LuaBind(typeof(TextAsset), "Text", "Bytes", Order = LuaBindOrder.Engine)]
[assembly: LuaDelegate(typeof(Action))]
[assembly: LuaDelegate(typeof(Action<bool>))]
[assembly: LuaDelegate(typeof(Action<int>))]
[assembly: LuaDelegate(typeof(Action<string>))]
[assembly: LuaDelegate(typeof(Func<bool>))]
[assembly: LuaDelegate(typeof(Func<int>))]
[assembly: LuaDelegate(typeof(Func<string, string>))]
[assembly: LuaDelegate(typeof(Action<Vector3>))]

using System.Numerics;
using Vorn.Engine;
using Vorn.Lua;

// The engine classes scripts see, under their full .NET names (Vorn.Engine.GameObject, …).
// Vector3 is a value type of the binding layer itself (Vorn.Engine.Vector3), not listed here.
// Objects and components.
[assembly: LuaBind(typeof(Component), "GameObject", "Transform", "Name", "IsDestroyed", Order = LuaBindOrder.Engine)]
[assembly: LuaBind(typeof(Behaviour), "Enabled", "IsActiveAndEnabled", "StopRoutine", "StopAllRoutines", Order = LuaBindOrder.Engine)]
[assembly: LuaBind(typeof(GameObject), "New", "Find", "Name", "SetActive", "ActiveSelf", "ActiveInHierarchy", "Transform", "IsDestroyed", "Destroy", "DestroyImmediate", "AddComponent", "GetComponent", "Layer", "SceneIndex", "KeptAcrossSceneLoads", "KeepAcrossSceneLoads", Order = LuaBindOrder.Engine)]
[assembly: LuaBind(typeof(Transform), "Position", "LocalPosition", "EulerAngles", "LocalEulerAngles", "LocalScale", "Parent", "SetParent", "ChildCount", "GetChild", "Find", "Forward", "Right", "Up", "Rotate", "LookAt", "TransformPoint", "InverseTransformPoint", Order = LuaBindOrder.Engine)]

// The running game: its scenes, time, log, application and preferences.
[assembly: LuaBind(typeof(World), "Current", "LoadScene", "HasScene", "ActiveSceneIndex", "FindObject", "Preferences", "DrawGizmos", "ClearColor", Order = LuaBindOrder.Engine)]
[assembly: LuaBind(typeof(Time), "DeltaTime", "UnscaledDeltaTime", "FrameCount", "TimeSinceStart", "UnscaledTime", "RealtimeSinceStartup", "TimeScale", Order = LuaBindOrder.Engine)]
[assembly: LuaBind(typeof(EngineLog), "Info", "Warning", "Error", "Assertion", Order = LuaBindOrder.Engine)]
[assembly: LuaBind(typeof(LogLevel), Order = LuaBindOrder.Engine)]
[assembly: LuaBind(typeof(Application), "StreamingAssetsPath", "PersistentDataPath", "Platform", "ScreenWidth", "ScreenHeight", Order = LuaBindOrder.Engine)]
[assembly: LuaBind(typeof(RuntimePlatform), Order = LuaBindOrder.Engine)]
[assembly: LuaBind(typeof(Preferences), "GetString", "SetString", "HasKey", "DeleteKey", Order = LuaBindOrder.Engine)]

// Waiting: routines, timed waits and asynchronous operations (what a script routine yields).
[assembly: LuaBind(typeof(Routine), "Owner", "State", "IsRunning", "Stop", Order = LuaBindOrder.Engine)]
[assembly: LuaBind(typeof(RoutineState), Order = LuaBindOrder.Engine)]
[assembly: LuaBind(typeof(WaitForSeconds), "New", "Seconds", Order = LuaBindOrder.Engine)]
[assembly: LuaBind(typeof(WaitForSecondsRealtime), "New", "Seconds", Order = LuaBindOrder.Engine)]
[assembly: LuaBind(typeof(AsyncOperation), "IsDone", "Progress", Order = LuaBindOrder.Engine)]
[assembly: LuaBind(typeof(SceneLoadOperation), "BuildIndex", Order = LuaBindOrder.Engine)]

// Input state: keys and mouse buttons held, pressed or released this frame.
[assembly: LuaBind(typeof(Input), "GetKey", "GetKeyDown", "GetKeyUp", "GetMouseButton", "GetMouseButtonDown", "GetMouseButtonUp", Order = LuaBindOrder.Engine)]
[assembly: LuaBind(typeof(Key), Order = LuaBindOrder.Engine)]
[assembly: LuaBind(typeof(MouseButton), Order = LuaBindOrder.Engine)]
[assembly: LuaBind(typeof(Pointer), "Position", "Delta", "GetButton", "GetButtonDown", "GetButtonUp", Order = LuaBindOrder.Engine)]

// Assets, cameras and what draws.
[assembly: LuaBind(typeof(EngineAsset), "Name", "IsDestroyed", "Destroy", Order = LuaBindOrder.Engine)]
[assembly: LuaBind(typeof(TextAsset), "Text", "Bytes", Order = LuaBindOrder.Engine)]
[assembly: LuaBind(typeof(ObjectTemplate), "Instantiate", Order = LuaBindOrder.Engine)]
[assembly: LuaBind(typeof(Texture), "FromEncoded", "Width", "Height", "IsDecoded", Order = LuaBindOrder.Engine)]
[assembly: LuaBind(typeof(RenderTexture), "New", "GetTemporary", "ReleaseTemporary", "Active", "Width", "Height", "DepthBuffer", "Name", "Release", Order = LuaBindOrder.Engine)]
[assembly: LuaBind(typeof(Material), "New", "ShaderName", "HasProperty", "GetFloat", "SetFloat", "GetColor", "SetColor", "GetTexture", "SetTexture", "GetTexturePath", "SetTexturePath", Order = LuaBindOrder.Engine)]
[assembly: LuaBind(typeof(AudioClip), "FromEncoded", "Channels", "Frequency", "Samples", "Length", Order = LuaBindOrder.Engine)]
[assembly: LuaBind(typeof(Camera), "Main", "BackgroundColor", "Orthographic", "FieldOfView", "OrthographicSize", "NearClipPlane", "FarClipPlane", "ClearFlags", "CullingMask", "Depth", "IsMain", "TargetTexture", "PixelWidth", "PixelHeight", "Aspect", "ResetAspect", "WorldToScreenPoint", "ScreenToWorldPoint", "WorldToViewportPoint", "ViewportToWorldPoint", Order = LuaBindOrder.Engine)]
[assembly: LuaBind(typeof(CameraClearFlags), Order = LuaBindOrder.Engine)]
[assembly: LuaBind(typeof(Drawable), "SortingOrder", Order = LuaBindOrder.Engine)]
[assembly: LuaBind(typeof(SpriteRenderer), "Texture", "Color", "FlipX", "FlipY", "PixelsPerUnit", Order = LuaBindOrder.Engine)]
[assembly: LuaBind(typeof(TextLabel), "Text", "Color", "FontSize", "Font", "Align", Order = LuaBindOrder.Engine)]
[assembly: LuaBind(typeof(TextAlign), Order = LuaBindOrder.Engine)]

// Animation.
[assembly: LuaBind(typeof(Animator), "Speed", "StringToHash", "HasState", "Play", "Rebind", Order = LuaBindOrder.Engine)]
[assembly: LuaBind(typeof(ParticleSystem), "Play", "Pause", "Stop", "Simulate", "ParticleCount", "IsPlaying", "IsPaused", "IsStopped", "IsEmitting", "Time", "Material", "Texture", Order = LuaBindOrder.Engine)]

// Physics: bodies, colliders, layers and ray casts.
[assembly: LuaBind(typeof(Rigidbody), "Mass", "Drag", "AngularDrag", "UseGravity", "IsKinematic", "Constraints", "Velocity", "AngularVelocity", "Position", "IsSimulated", "IsSleeping", "MovePosition", Order = LuaBindOrder.Engine)]
[assembly: LuaBind(typeof(RigidbodyConstraints), Order = LuaBindOrder.Engine)]
[assembly: LuaBind(typeof(Collider), "IsTrigger", "AttachedRigidbody", "Center", Order = LuaBindOrder.Engine)]
[assembly: LuaBind(typeof(BoxCollider), "Size", Order = LuaBindOrder.Engine)]
[assembly: LuaBind(typeof(SphereCollider), "Radius", Order = LuaBindOrder.Engine)]
[assembly: LuaBind(typeof(CapsuleCollider), "Radius", "Height", "Direction", Order = LuaBindOrder.Engine)]
[assembly: LuaBind(typeof(CapsuleDirection), Order = LuaBindOrder.Engine)]
[assembly: LuaBind(typeof(Physics), "Gravity", "Raycast", "SyncTransforms", "DefaultRaycastLayers", "AllLayers", Order = LuaBindOrder.Engine)]
[assembly: LuaBind(typeof(LayerMask), "NameToLayer", "LayerToName", Order = LuaBindOrder.Engine)]

// Web requests.
[assembly: LuaBind(typeof(WebRequest), "Get", "UrlFromPath", "Url", "Method", "Timeout", "IdleTimeout", "IsDone", "Result", "Error", "ResponseCode", "DownloadProgress", "DownloadedBytes", "Data", "Text", "GetResponseHeader", "SetRequestHeader", "SendWebRequest", "Abort", "Dispose", Order = LuaBindOrder.Engine)]
[assembly: LuaBind(typeof(WebRequestOperation), "WebRequest", Order = LuaBindOrder.Engine)]
[assembly: LuaBind(typeof(WebRequestResult), Order = LuaBindOrder.Engine)]
[assembly: LuaBind(typeof(DebugOverlay), "Label", "FontSize", Order = LuaBindOrder.Engine)]
[assembly: LuaBind(typeof(TimelineAsset), "Duration", Order = LuaBindOrder.Engine)]

[assembly: LuaDelegate(typeof(Action))]
[assembly: LuaDelegate(typeof(Action<bool>))]
[assembly: LuaDelegate(typeof(Action<int>))]
[assembly: LuaDelegate(typeof(Action<string>))]
[assembly: LuaDelegate(typeof(Func<bool>))]
[assembly: LuaDelegate(typeof(Func<int>))]
[assembly: LuaDelegate(typeof(Func<string, string>))]
[assembly: LuaDelegate(typeof(Action<Vector3>))]

using System.Numerics;
using Vorn.Engine;
using Vorn.UI;

/// <summary>
/// Scene 1, the game scene: the Lua entry, the SDK's message receiver, the error report canvas
/// whose text shows a pending script error, the UI's input module on "EventSystem", and the main
/// camera with its screen effects and its camera shake.
/// </summary>
#pragma warning disable CA1050 // Beside the scene's components, in the global namespace.
public static class GameScene
#pragma warning restore CA1050
{
    public const int BUILD_INDEX = 1;
    public const string NAME = "Game";
    public const string LUA_ENTRY_NAME = "LuaEntry";
    public const string MAIN_CAMERA_NAME = "Main Camera";
    public const string EVENT_SYSTEM_NAME = "EventSystem";

    /// <summary>Registers the game scene in a world, with the entry module it starts.</summary>
    public static void Register(World world, EntryScript entryScript = EntryScript.lua_entry) =>
        world.RegisterScene(BUILD_INDEX, NAME, w => Build(w, entryScript));

    public static void Build(World world, EntryScript entryScript)
    {
        var entry = new GameObject(world, LUA_ENTRY_NAME).AddComponent<LuaEntry>();
        entry.LuaEntryScript = entryScript;

        var canvas = new GameObject(world, ErrorOut.CANVAS_NAME);
        var root = new GameObject(world, ErrorOut.ROOT_NAME);
        root.Transform.SetParent(canvas.Transform);
        var textObject = new GameObject(world, ErrorOut.TEXT_NAME);
        textObject.Transform.SetParent(root.Transform);
        var text = textObject.AddComponent<TextLabel>();
        text.Text = "";
        text.FontSize = 20;
        text.Color = new Color(1, 0, 0, 1);
        text.ScreenPosition = new Vector2(16, 16);
        // Drawn above the game's own drawing.
        text.SortingOrder = 10_000;

        new GameObject(world, EVENT_SYSTEM_NAME).AddComponent<VornStandaloneInputModule>();

        var receiverObject = new GameObject(world, SDKCbRecvier.OBJECT_NAME);
        // Scene data is in place before the receiver hears anything from the SDK (its messages arrive on later frames).
        var receiver = receiverObject.AddComponent<SDKCbRecvier>();
        receiver.luaEntry = entry;

        BuildMainCamera(world);
    }

    /// <summary>
    /// The main camera draws the UI as well, so that its screen effects reach the whole screen. The
    /// effects are scene data, switched off until the scripts ask for them (the radial blur wakes as
    /// the blur the scripts reach, then waits switched off). The scripts' camera shake moves this
    /// camera's view (the UI, drawn in screen space, stays put).
    /// </summary>
    private static void BuildMainCamera(World world)
    {
        var holder = new GameObject(world, MAIN_CAMERA_NAME);
        var camera = holder.AddComponent<Camera>();
        camera.IsMain = true;
        camera.Orthographic = true;
        camera.BackgroundColor = world.ClearColor;
        holder.AddComponent<UICamera>();
        // The scaler that scripts hand to world-to-UI conversions (GoUtil.WorldToGuiPoint).
        holder.AddComponent<UIScaler>();
        holder.AddComponent<CameraShake>();
        var blur = holder.AddComponent<RadialBlur>();
        blur.blurShader = world.Rendering.FindShader(BuiltinShaders.RadialBlur);
        blur.Enabled = false;
        holder.AddComponent<Red2Orange>().Enabled = false;
        // Last, so that a capture holds what the screen shows.
        holder.AddComponent<ScreenBlurEffect>().Enabled = false;
    }
}

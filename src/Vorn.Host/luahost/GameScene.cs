using System.Numerics;
using Vorn.Engine;

/// <summary>
/// Scene 1, the game scene: the Lua entry, the SDK's message receiver, the error report canvas
/// whose text shows a pending script error, and the UI's input module on "EventSystem".
/// </summary>
#pragma warning disable CA1050 // Beside the scene's components, in the global namespace.
public static class GameScene
#pragma warning restore CA1050
{
    public const int BUILD_INDEX = 1;
    public const string NAME = "Game";
    public const string LUA_ENTRY_NAME = "LuaEntry";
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
    }
}

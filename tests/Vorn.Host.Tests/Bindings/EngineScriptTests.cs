/*
 * Runs Lua chunks in a BoundVm and checks what they did to the engine and UI. A chunk leaves its
 * results in Lua globals, because its locals are gone once it ends, and the C# side reads them
 * with Global or looks at the world's own objects. Where a result needs time to pass, the test
 * steps the host between running the script and checking. Lua integers arrive as long and floats
 * as double, so expected values must have the matching type.
 */
using Vorn.Engine;
using Vorn.Host.Tests.LuaHost;
using Vorn.Lua;

namespace Vorn.Host.Tests.Bindings;

/// <summary>Scripts driving the engine and UI layers through their bindings alone, as a game does.</summary>
[Collection(ScriptPackCollection.Name)]
public sealed class EngineScriptTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so globals and scene objects
    /// do not carry over from one to the next.
    /// </summary>
    private readonly BoundVm _vm = new();

    public void Dispose() => _vm.Dispose();

    /// <summary>
    /// A chunk that fails to compile or raises an error makes DoString return false; the pending
    /// error is read afterwards and becomes the assertion message.
    /// </summary>
    private void Run(string lua) => Assert.True(_vm.State.DoString(lua), _vm.State.PendingErrorMessage);

    [Fact]
    public void A_script_builds_objects_with_components_and_finds_them_again()
    {
        // The child is parented with false, so it keeps its local position of zero and its world X
        // becomes the parent's 1. With true it would stay at world X 0.
        Run("""
            local E = Vorn.Engine
            local go = E.GameObject.New("eye")
            local cam = go:AddComponent("Camera")
            cam.Orthographic = true
            cam.Depth = 2
            go.Transform.Position = E.Vector3.New(1, 2, 3)
            local child = E.GameObject.New("child")
            child.Transform:SetParent(go.Transform, false)
            same = E.GameObject.Find("eye"):GetComponent("Camera") == cam
            depth = E.GameObject.Find("eye"):GetComponent("Camera").Depth
            child_x = child.Transform.Position.X
            count = go.Transform.ChildCount
            child:AddComponent("SpriteRenderer").Color = E.Color.New(1, 0, 0, 0.5)
            """);
        _vm.Host.Step();

        Assert.Equal(true, _vm.Global("same"));
        Assert.Equal(2.0, _vm.Global("depth"));
        Assert.Equal(1.0, _vm.Global("child_x"));
        Assert.Equal(1L, _vm.Global("count"));
        // The same objects are read from the C# side to show that the script changed the real
        // components and not just values held in Lua.
        var camera = Assert.IsType<Camera>(_vm.Host.World.FindObject("eye")!.GetComponent("Camera"));
        Assert.True(camera.Orthographic);
        Assert.Equal(new Color(1, 0, 0, 0.5f), _vm.Host.World.FindObject("child")!.GetComponent<SpriteRenderer>()!.Color);
    }

    [Fact]
    public void A_script_casts_a_ray_against_a_collider_it_placed()
    {
        // The wall is 1 deep and centred at z = 5, so its near face is at 4.5: a ray of length 100
        // reaches it, one of length 3 stops short, and one along -z points away. No frame runs in
        // this test, so SyncTransforms has to bring the new position to the collider before the
        // casts.
        Run("""
            local E = Vorn.Engine
            local wall = E.GameObject.New("wall")
            wall.Transform.Position = E.Vector3.New(0, 0, 5)
            wall:AddComponent("BoxCollider").Size = E.Vector3.New(4, 4, 1)
            E.Physics.SyncTransforms()
            local origin, ahead, behind = E.Vector3.Zero, E.Vector3.Forward, E.Vector3.New(0, 0, -1)
            hit = E.Physics.Raycast(origin, ahead, 100, E.Physics.DefaultRaycastLayers)
            short = E.Physics.Raycast(origin, ahead, 3)
            miss = E.Physics.Raycast(origin, behind)
            """);

        Assert.Equal(true, _vm.Global("hit"));
        Assert.Equal(false, _vm.Global("short"));
        Assert.Equal(false, _vm.Global("miss"));
    }

    [Fact]
    public void A_script_keeps_preferences_of_the_running_game()
    {
        // The key is read before it is deleted, and the last read passes a default, so "none"
        // shows that the key is really gone.
        Run("""
            local prefs = Vorn.Engine.World.Current.Preferences
            prefs:SetString("volume", "7")
            had = prefs:HasKey("volume")
            got = prefs:GetString("volume")
            prefs:DeleteKey("volume")
            gone = prefs:GetString("volume", "none")
            """);

        Assert.Equal(true, _vm.Global("had"));
        Assert.Equal("7", _vm.Global("got"));
        Assert.Equal("none", _vm.Global("gone"));
    }

    [Fact]
    public void A_ui_tween_calls_a_scripts_update_and_completion_functions()
    {
        // The table and the flag are globals because the callbacks fill them during later frames,
        // after this chunk has ended.
        Run("""
            local UI = Vorn.UI
            local root = UI.UIRoot.Instance
            values, done = {}, false
            UI.UITween.To(0, 10, 0.1):OnUpdate(function(t) values[#values + 1] = t.Value end):OnComplete(function() done = true end)
            """);

        // The tween lasts 0.1 s; the limit of 60 frames ends the wait if the completion never
        // comes.
        _vm.Host.RunUntil(() => _vm.Global("done") is true, maxFrames: 60);

        // A second chunk copies the ends and the length of the table into plain globals that can
        // be compared from C#.
        Run("first, last, n = values[1], values[#values], #values");
        Assert.True((long)_vm.Global("n")! >= 2);
        Assert.Equal(10.0, _vm.Global("last"));
    }

    [Fact]
    public void A_script_adds_a_ui_package_whose_files_its_own_loader_gives()
    {
        // The package description is handed over as a global so that the script's loader can
        // return it, and no file is needed.
        _vm.State.SetGlobal("description", """
            {"format": "vorn-ui-package", "version": 1, "id": "tiny0001", "name": "Tiny", "items": [
              {"id": "p", "name": "Panel", "kind": "component", "component": {"children": []}}]}
            """);
        Run("""
            local UI = Vorn.UI
            asked = {}
            local package = UI.UIPackage.AddPackage("UI/Tiny", function(fileName, extension, kind, destroy)
              asked[#asked + 1] = fileName .. extension .. " " .. kind .. " " .. destroy
              if kind == UI.UIResourceType.Description then return description, UI.DestroyMethod.None end
            end)
            name = package.Name
            panel = UI.UIPackage.CreateObjectFromURL("ui://Tiny/Panel").Name
            first = asked[1]
            """);

        Assert.Equal("Tiny", _vm.Global("name"));
        Assert.Equal("Panel", _vm.Global("panel"));
        // The loader is asked for the package path with "_fui" added and the extension as a
        // separate argument. The two zeros are the kind and the destroy method, which reach Lua as
        // numbers.
        Assert.Equal("UI/Tiny_fui.bytes 0 0", _vm.Global("first"));
    }

    /// <summary>
    /// Argument numbers count the instance: in a colon call the object is #1, so the first written
    /// argument is reported as #2, while Raycast, called with a dot, starts at #1.
    /// </summary>
    [Theory]
    [InlineData("Vorn.Engine.GameObject.New('g'):AddComponent('NoSuchPart')", "No component class named 'NoSuchPart' can be added by scripts")]
    [InlineData("Vorn.Engine.GameObject.New('g'):AddComponent('Transform')", "No component class named 'Transform' can be added by scripts")]
    [InlineData("Vorn.Engine.Physics.Raycast('here', 'there')", "bad argument #1 'origin' to 'Raycast' (Vorn.Engine.Vector3 expected, got string)")]
    [InlineData("Vorn.Engine.World.Current:LoadScene('one')", "bad argument #2 'buildIndex' to 'LoadScene'")]
    [InlineData("Vorn.UI.UITween.To(0, 1, 1):OnComplete(5)", "bad argument #2 'callback' to 'OnComplete' (function expected, got number)")]
    [InlineData("Vorn.Engine.GameObject.New('g'):AddComponent('Camera').Depth = 'deep'", "number expected, got string")]
    public void Wrong_arguments_to_engine_and_ui_members_are_Lua_errors_in_the_script(string call, string message)
    {
        // pcall catches the error inside the script, so the chunk itself succeeds and the message
        // is left in err for the checks.
        Run("ok, err = pcall(function() " + call + " end)");

        Assert.Equal(false, _vm.Global("ok"));
        Assert.Contains(message, (string)_vm.Global("err")!, StringComparison.Ordinal);
        // A wrong argument belongs to the script and must not also be logged as a host exception.
        Assert.Empty(_vm.Host.Log.Lines(LogLevel.Exception));
    }
}

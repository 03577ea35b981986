/*
 * Checks that JSON object templates turn into story map objects and that bad ones are refused with
 * a message naming the place. The tests share one JSON text, Map; two of them alter it by string
 * replacement before parsing. A bad value fails inside Parse with an InvalidDataException, while a
 * name that leads nowhere is found by Instantiate, which logs an error and leaves it unset. The
 * static constructor runs the host assembly's initializer first, because the tests that only parse
 * create no host and still need the component types registered.
 */
using System.Numerics;
using System.Text;
using StoryMap;
using Vorn.Engine;
using Xunit;

namespace Vorn.Host.Tests.StoryMap;

/// <summary>A story map as content: an object template with the map camera, its box, the areas, a layer and the character.</summary>
public sealed class StoryMapTemplateTests
{
    // The host registers its template components when its assembly initializes.
    static StoryMapTemplateTests() => System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(typeof(Vorn.Host.Editor.EditorMarkers).Module.ModuleHandle);

    // The character and the layer come before the camera and the boxes they name.
    private const string Map = """
        { "version": 1, "root": { "name": "Map", "children": [
          { "name": "Player", "components": [ { "type": "StoryMapLayer", "layer": "Player", "camera": "Eye" } ], "children": [
            { "name": "Hero", "position": [1, 2, 0], "components": [
              { "type": "SpriteRenderer" },
              { "type": "StoryMapRole", "camera": "Eye", "speed": 3, "areas": ["Areas/East", "Areas/West"] } ] } ] },
          { "name": "Eye", "components": [
            { "type": "Camera", "fieldOfView": 35, "isMain": true, "backgroundColor": [0, 0, 0, 1] },
            { "type": "StoryMapCamera", "constraintBox": "Bounds", "baseCameraDistance": 12, "cameraEuler": [-30, 5, 0], "followSmoothTime": 0.2 } ] },
          { "name": "Bounds", "components": [ { "type": "BoxCollider2D", "size": [40, 30] } ] },
          { "name": "Areas", "children": [
            { "name": "West", "position": [-5, 0, 0], "components": [ { "type": "BoxCollider2D", "size": [10, 10] } ] },
            { "name": "East", "position": [5, 0, 0], "components": [ { "type": "BoxCollider2D", "size": [10, 10] } ] } ] } ] } }
        """;

    private static ObjectTemplate Parse(string json) => ObjectTemplate.Parse("map", Encoding.UTF8.GetBytes(json));

    [Fact]
    public void A_template_builds_the_map_with_every_name_resolved_in_the_copy()
    {
        // Instantiate is given no world, so the host is made first for the copy to have one to
        // live in.
        using var host = new HeadlessHost();

        var root = Parse(Map).Instantiate();
        // Frames are needed for the camera's target and the sprite's sorting order, which the
        // template does not set. The hero stands at (1, 2): East covers x 0 to 10 and y -5 to 5,
        // West x -10 to 0, so East alone contains it.
        host.Step(2);

        var eye = root.Transform.Find("Eye")!.GameObject;
        var camera = eye.GetComponent<StoryMapCamera>()!;
        var view = eye.GetComponent<Camera>()!;
        var role = root.Transform.Find("Player/Hero")!.GameObject.GetComponent<StoryMapRole>()!;
        var layer = root.Transform.Find("Player")!.GameObject.GetComponent<StoryMapLayer>()!;
        Assert.Equal((35f, true), (view.FieldOfView, view.IsMain));
        Assert.Same(root.Transform.Find("Bounds")!.GameObject.GetComponent<BoxCollider2D>(), camera.ConstraintBox);
        Assert.Equal((12f, new Vector3(-30, 5, 0), 0.2f), (camera.BaseCameraDistance, camera.CameraEuler, camera.FollowSmoothTime));
        Assert.Same(eye, role.Camera);
        Assert.Equal(3f, role.Speed);
        // The list keeps the order of the "areas" key, East first, although West is the earlier
        // child under Areas.
        Assert.Equal(["East", "West"], role.AreaBoxList.Select(b => b.Name));
        Assert.Equal(new Vector2(10, 10), role.AreaBoxList[0].Size);
        // The same name "Eye" resolves by what the member holds: the role gets the object itself,
        // the layer gets the Camera component on it.
        Assert.Same(view, layer.Camera);
        // The character stands in the east area, so the camera follows its box.
        Assert.Same(root.Transform.Find("Areas/East"), camera.Target);
        Assert.Equal(3000, role.GameObject.GetComponent<SpriteRenderer>()!.SortingOrder);
        Assert.Empty(host.Log.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData("\"camera\": \"Eye\", \"sped\": 3", "component 1 StoryMapRole: unknown key \"sped\"")]
    [InlineData("\"camera\": \"Eye\", \"speed\": 0", "StoryMapRole: speed 0 must be above 0")]
    [InlineData("\"areas\": [\"Areas/East\", 4]", "StoryMapRole: \"areas\" must be an array of strings")]
    public void A_bad_value_of_the_character_refuses_the_template_naming_the_place(string values, string message)
    {
        // Replace returns the text unchanged when the fragment is not found. Map would then parse
        // and the Throws below would fail, so this fragment has to follow Map's spelling and
        // spacing.
        var json = Map.Replace("\"camera\": \"Eye\", \"speed\": 3, \"areas\": [\"Areas/East\", \"Areas/West\"]", values, StringComparison.Ordinal);

        var error = Assert.Throws<InvalidDataException>(() => Parse(json));

        // Positions in the path count from 0. StoryMapRole is component 1 because the hero's
        // SpriteRenderer comes before it.
        Assert.Contains("root \"Map\" child 0 \"Player\" child 0 \"Hero\" component 1", error.Message, StringComparison.Ordinal);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The "3" row shows that a layer is accepted by name only; a plain Enum.TryParse would take
    /// number text as well. The last row spells out the known component types in order, so
    /// registering another one means extending that text.
    /// </summary>
    [Theory]
    [InlineData("{ \"type\": \"StoryMapLayer\", \"layer\": \"Sky\" }", "layer \"Sky\" must be one of Ground, Object, FlyObject, Weather, Player")]
    [InlineData("{ \"type\": \"StoryMapLayer\", \"layer\": \"3\" }", "layer \"3\" must be one of")]
    [InlineData("{ \"type\": \"Camera\", \"fieldOfView\": 0 }", "fieldOfView 0 must lie between 0 and 180 degrees")]
    [InlineData("{ \"type\": \"Camera\", \"nearClipPlane\": 5, \"farClipPlane\": 2 }", "0 < nearClipPlane < farClipPlane")]
    [InlineData("{ \"type\": \"BoxCollider2D\", \"size\": [-1, 2] }", "size -1 × 2 must not be negative")]
    [InlineData("{ \"type\": \"StoryMapCamera\", \"box\": \"Bounds\" }", "unknown key \"box\"")]
    [InlineData("{ \"type\": \"StoryMapCameras\" }", "unknown component type \"StoryMapCameras\" (known: TextLabel, SpriteRenderer, Animator, ParticleSystem, Camera, BoxCollider2D, BarrierTriggerGizmos, EditorDrawLine, SlotGizmo, StoryMapCamera, StoryMapLayer, StoryMapRole, StoryMapWalker)")]
    public void A_bad_component_refuses_the_template(string component, string message)
    {
        var json = "{ \"version\": 1, \"root\": { \"name\": \"Map\", \"components\": [" + component + "] } }";

        var error = Assert.Throws<InvalidDataException>(() => Parse(json));

        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_name_that_is_not_in_the_copy_is_one_error_line_and_left_unset()
    {
        using var host = new HeadlessHost();
        // Two different failures are planted: "Bounds/Missing" leads to no object at all, while
        // "Player" is an object that has no BoxCollider2D.
        var json = Map.Replace("\"constraintBox\": \"Bounds\"", "\"constraintBox\": \"Bounds/Missing\"", StringComparison.Ordinal)
            .Replace("\"Areas/East\", \"Areas/West\"", "\"Areas/East\", \"Player\"", StringComparison.Ordinal);

        // No frame is stepped before the checks: names are resolved, and failures logged, within
        // Instantiate.
        var root = Parse(json).Instantiate();

        var camera = root.Transform.Find("Eye")!.GameObject.GetComponent<StoryMapCamera>()!;
        var role = root.Transform.Find("Player/Hero")!.GameObject.GetComponent<StoryMapRole>()!;
        Assert.Null(camera.ConstraintBox);
        // An area that fails to resolve is dropped from the list instead of leaving a null entry,
        // so one name out of two remains.
        Assert.Equal(["East"], role.AreaBoxList.Select(b => b.Name));
        // The errors follow the template's order: the role under Player is reported before the
        // camera on Eye.
        Assert.Equal(
            [
                "Object template Map: StoryMapRole area names 'Player', which has no BoxCollider2D; it is left unset.",
                "Object template Map: StoryMapCamera constraintBox names the object 'Bounds/Missing', which is not in the template; it is left unset.",
            ],
            host.Log.Lines(LogLevel.Error));
    }
}

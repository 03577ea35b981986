/*
 * Checks which sprites each camera draws, how a camera that does not clear is layered over lower
 * ones, and how templates read layers and masks. The rendering tests place cameras and sprites,
 * call Step and then read the recorded command list of the last frame. The template tests build
 * JSON and check the resulting objects or the refusal message. Layers are bit positions in an int
 * mask, which is why they run from 0 to 31.
 */
using System.Numerics;
using System.Text;
using Vorn.Engine.Tests.Support;

namespace Vorn.Engine.Tests.Rendering;

/// <summary>
/// Cameras draw only the layers of their culling mask, and a camera that does not clear stacks on
/// the ones below it, its post-processing steps included.
/// </summary>
public sealed class CameraLayerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Read this only after a Step; the null-forgiving operator relies on a frame having been
    /// drawn.
    /// </summary>
    private DrawList Frame => _host.Backend.Display.LastFrame!;

    private static Camera NewCamera(string name, float depth, int cullingMask)
    {
        var camera = new GameObject(name).AddComponent<Camera>();
        camera.Orthographic = true;
        // Cameras look along +z, so from z = -10 the sprites left at z = 0 are in front of it.
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.Depth = depth;
        camera.CullingMask = cullingMask;
        return camera;
    }

    private static SpriteRenderer Sprite(string name, int layer)
    {
        var sprite = new GameObject(name).AddComponent<SpriteRenderer>();
        // The texture carries the sprite's name, which is how DrawnPerCamera tells sprites apart
        // in the command list.
        sprite.Texture = TestTextures.Solid(name, 10, 10);
        sprite.GameObject.Layer = layer;
        return sprite;
    }

    /// <summary>Per camera, in drawing order, the textures of the sprites it drew; a camera that drew none leaves no entry.</summary>
    private string[] DrawnPerCamera()
    {
        var drawn = new List<string>();
        foreach (var command in Frame.Commands)
        {
            // A change of render target marks the start of a new section. Commands such as target,
            // ground, map, target, map become "| ground map | map" and split into "ground map" and
            // "map".
            if (command is TargetCommand)
                drawn.Add("|");
            else if (command is SpriteCommand sprite)
                drawn.Add(sprite.Texture.Name);
        }
        return string.Join(" ", drawn).Split('|', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
    }

    [Theory]
    [InlineData(-1, 1 << 9, "ground map top|map")]
    [InlineData(~(1 << 9), 1 << 9, "ground top|map")]
    [InlineData(1 << 0, 0, "ground")]
    [InlineData(1 << 31, 1 << 9, "top|map")]
    public void Each_camera_draws_the_layers_of_its_mask(int below, int above, string expected)
    {
        // The masks in the data: -1 has all 32 bits set, ~(1 << 9) has all but layer 9, 0 draws
        // nothing, and 1 << 31 is the sign bit, so a negative mask must still work as plain bits.
        NewCamera("below", 0, below);
        NewCamera("above", 1, above).ClearFlags = CameraClearFlags.Nothing;
        Sprite("ground", 0);
        Sprite("map", 9);
        Sprite("top", 31);
        _host.Step();

        Assert.Equal(expected, string.Join("|", DrawnPerCamera()));
    }

    [Fact]
    public void A_camera_that_does_not_clear_draws_its_processed_image_over_the_cameras_below()
    {
        NewCamera("map", 0, 1 << 9);
        // This mask is the complement of the map camera's, so each of the two sprites is drawn by
        // just one camera.
        var ui = NewCamera("ui", 1, ~(1 << 9));
        ui.ClearFlags = CameraClearFlags.Nothing;
        ui.GameObject.AddComponent<CopyEffect>();
        Sprite("map", 9);
        Sprite("label", 0);
        _host.Step();
        _host.Step();

        var commands = Frame.Commands.ToList();
        var blit = Assert.Single(commands.OfType<BlitCommand>());
        var image = Assert.Single(commands.OfType<ImageCommand>());
        // The step wrote a temporary image, not the screen; that image is drawn over the screen after it.
        Assert.NotNull(blit.Destination);
        Assert.Same(blit.Destination, image.Texture);
        // The image covers the full 1280x720 screen, so the processed picture is neither scaled
        // nor shifted.
        Assert.Equal(new Rect(0, 0, 1280, 720), image.Destination);
        Assert.True(commands.IndexOf(image) > commands.IndexOf(blit));
        // Matches a switch back to the screen without clearing. It has to fall between the blit
        // and the image, or the image would be drawn into the temporary texture instead of onto
        // the screen.
        var screenAgain = commands.FindLastIndex(c => c is TargetCommand { Target: null, Clear: null });
        Assert.True(screenAgain > commands.IndexOf(blit) && screenAgain < commands.IndexOf(image));
        // Nothing clears the screen after the map was drawn on it.
        var mapDrawn = commands.FindIndex(c => c is SpriteCommand { Texture.Name: "map" });
        Assert.DoesNotContain(commands.Skip(mapDrawn), c => c is TargetCommand { Target: null, Clear: not null });
        // The temporary image has gone back to the pool by the end of the frame; a count above
        // zero would mean a texture kept on each frame.
        Assert.Equal(0, _host.World.Rendering.Pool.LentCount);
    }

    [Theory]
    [InlineData("\"cullingMask\": [0, 9, 31]", (1 << 0) | (1 << 9) | (1 << 31))]
    [InlineData("\"cullingMask\": []", 0)]
    [InlineData("\"depth\": 1", -1)]
    public void A_template_sets_the_cameras_mask_and_its_objects_layers(string cameraKeys, int mask)
    {
        var json = "{ \"version\": 1, \"root\": { \"name\": \"Map\", \"layer\": 9, \"components\": [ { \"type\": \"Camera\", " + cameraKeys
            + " } ], \"children\": [ { \"name\": \"Tree\" } ] } }";

        // Each listed layer sets its bit, so [0, 9, 31] gives 1 | 512 | 1 << 31. An empty list
        // gives 0 and draws nothing, while leaving the key out gives -1, all layers.
        var root = ObjectTemplate.Parse("map.prefab", Encoding.UTF8.GetBytes(json)).Instantiate();

        Assert.Equal(mask, root.GetComponent<Camera>()!.CullingMask);
        // The child names no layer and gets 0: a parent's layer 9 is not inherited.
        Assert.Equal((9, 0), (root.Layer, root.Transform.Find("Tree")!.GameObject.Layer));
    }

    [Theory]
    [InlineData("\"layer\": 32, \"components\": []", "\"Map\": layer 32 must lie between 0 and 31")]
    [InlineData("\"components\": [ { \"type\": \"Camera\", \"cullingMask\": [40] } ]", "cullingMask must list layers between 0 and 31, not 40")]
    [InlineData("\"components\": [ { \"type\": \"Camera\", \"cullingMask\": [\"Map\"] } ]", "cullingMask must list layers between 0 and 31, not \"Map\"")]
    public void A_layer_out_of_range_refuses_the_template(string keys, string message)
    {
        var json = "{ \"version\": 1, \"root\": { \"name\": \"Map\", " + keys + " } }";

        // The refusal comes from Parse, before Instantiate is called, so a bad template leaves no
        // half-built objects behind.
        var error = Assert.Throws<InvalidDataException>(() => ObjectTemplate.Parse("map.prefab", Encoding.UTF8.GetBytes(json)));

        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Copies the image unchanged. Its presence on the camera is what sends the picture through a
    /// temporary texture, which the stacking test needs.
    /// </summary>
    private sealed class CopyEffect : Behaviour, IImageEffect
    {
        public void OnRenderImage(RenderTexture source, RenderTexture? destination) => Graphics.Blit(source, destination);
    }
}

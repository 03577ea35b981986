/*
 * Runs whole frames in a headless host and checks the draw list they record: sprites, camera
 * targets, text, image effects, blits and pooled render textures. Most tests create a camera and
 * drawables, step the host and pick commands out of Frame by type. The list is refilled on every
 * step, so results compared across frames are copied out before the next one. Blits carry a
 * snapshot of their material, and RecordingEffect keeps the images handed to it so that a chain of
 * effects can be checked link by link.
 */
using System.Numerics;
using Vorn.Engine.Tests.Support;

namespace Vorn.Engine.Tests.Rendering;

public sealed class RenderStepTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Gives the same list object after each step, so a reference kept from an earlier frame shows
    /// the later frame's commands.
    /// </summary>
    private DrawList Frame => _host.Backend.Display.LastFrame!;

    private static Texture NewTexture(string name, int width, int height) => TestTextures.Solid(name, width, height);

    /// <summary>
    /// OrthographicSize is half the height of the view: 720 / (2 × 3.6) = 100 pixels per unit.
    /// Unscaled sprites take 0.01 units per texture pixel, so on the screen they cover as many
    /// pixels as their texture has.
    /// </summary>
    private static Camera OrthoCamera(float depth = 0, string name = "Camera")
    {
        var camera = new GameObject(name).AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 3.6f; // 100 pixels per world unit on a 720-pixel screen
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.Depth = depth;
        return camera;
    }

    private static SpriteRenderer Sprite(Texture texture, Vector3 position, int order, string name)
    {
        var sprite = new GameObject(name).AddComponent<SpriteRenderer>();
        sprite.Texture = texture;
        sprite.SortingOrder = order;
        sprite.Transform.Position = position;
        return sprite;
    }

    [Fact]
    public void ASpriteDrawsWithTheBlockAsLastApplied()
    {
        OrthoCamera();
        // The sorting orders 0 and 1 settle which command is which below: drawn[0] is the masked
        // sprite, drawn[1] the plain one.
        var sprite = Sprite(NewTexture("t", 10, 10), Vector3.Zero, 0, "masked");
        var plain = Sprite(NewTexture("u", 10, 10), Vector3.One, 1, "plain");
        var mask = NewTexture("mask", 4, 4);
        var block = new MaterialPropertyBlock();
        block.SetTexture(SpriteRenderer.MaskTexture, mask);
        sprite.SetPropertyBlock(block);
        block.SetFloat("_Later", 1); // the sprite keeps the copy it was given
        _host.Step();

        var drawn = Frame.Commands.OfType<SpriteCommand>().ToArray();
        Assert.Same(mask, drawn[0].Properties.GetTexture(SpriteRenderer.MaskTexture));
        // Only the mask is listed: `_Later` went into the caller's block after the sprite had
        // taken its copy.
        Assert.Equal([SpriteRenderer.MaskTexture], drawn[0].Properties.Values.Select(v => v.Name));
        Assert.True(drawn[1].Properties.IsEmpty);
        Assert.False(plain.HasPropertyBlock());

        sprite.SetPropertyBlock(null);
        _host.Step();

        Assert.All(Frame.Commands.OfType<SpriteCommand>(), c => Assert.True(c.Properties.IsEmpty));
        Assert.False(sprite.HasPropertyBlock());
    }

    [Fact]
    public void EachFrameHoldsOnlyItsOwnCommandsThoughTheListIsReused()
    {
        OrthoCamera();
        var texture = NewTexture("t", 10, 10);
        var sprites = Enumerable.Range(0, 3).Select(i => Sprite(texture, new Vector3(i, 0, 0), i, "s" + i)).ToArray();
        var label = new GameObject("label").AddComponent<TextLabel>();
        label.Text = "first";
        _host.Step();
        // Kept only to show below that the second frame is recorded into the same object; its
        // contents are replaced by then.
        var first = Frame;
        Assert.Equal(3, Frame.Commands.OfType<SpriteCommand>().Count());

        sprites[0].GameObject.SetActive(false);
        sprites[2].Color = Color.Green;
        label.Text = "second";
        _host.Step();

        Assert.Same(first, Frame);
        var drawn = Frame.Commands.OfType<SpriteCommand>().ToArray();
        Assert.Equal([1, 2], drawn.Select(d => d.SortingOrder));
        Assert.Equal([Color.White, Color.Green], drawn.Select(d => d.Color));
        Assert.Equal(["second"], Frame.Texts);
        // A list that was not emptied would hold one screen clear from each of the two steps.
        Assert.Single(Frame.Commands, c => c is TargetCommand { Target: null, Clear: not null });
    }

    [Fact]
    public void SpritesAreDrawnBySortingOrderWithProjectedQuads()
    {
        OrthoCamera();
        var a = NewTexture("a", 100, 50);
        var b = NewTexture("b", 20, 20);
        // Created first but given the higher order, so creation order alone would put the two
        // sprites the wrong way round.
        Sprite(a, new Vector3(0, 0, 0), 5, "front");
        var back = Sprite(b, new Vector3(2, 1, 0), -1, "back");
        back.FlipX = true;
        back.Color = Color.Red;
        _host.Step();

        var sprites = Frame.Commands.OfType<SpriteCommand>().ToArray();
        Assert.Equal([b, a], sprites.Select(s => s.Texture));
        // The 100x50 texture at the centre: 1 unit by 0.5, centred on pixel (640, 360), y down in window pixels.
        AssertQuad(new Rect(590, 335, 100, 50), sprites[1].Quad);
        // Window y grows downwards, so the bottom edge has the larger value: 360 + 25 = 385,
        // against 335 for the top.
        Approx.Equal(new Vector3(590, 385, 0), new Vector3(sprites[1].Quad.BottomLeft, 0), 1e-2f);
        Approx.Equal(new Vector3(690, 335, 0), new Vector3(sprites[1].Quad.TopRight, 0), 1e-2f);
        // 20x20 at (2, 1): 200 pixels right, 100 up.
        AssertQuad(new Rect(830, 250, 20, 20), sprites[0].Quad);
        // The bounds of a quad look the same mirrored or not, so the flip is checked through the
        // flag on the command.
        Assert.True(sprites[0].FlipX);
        Assert.Equal(Color.Red, sprites[0].Color);
        Assert.Equal(new Rect(0, 0, 20, 20), sprites[0].Source);
    }

    [Fact]
    public void RotationScalePivotAndSourceRectShapeTheQuad()
    {
        OrthoCamera();
        var sprite = Sprite(NewTexture("t", 64, 64), Vector3.Zero, 0, "s");
        // The quad takes its size from this rect, not from the whole texture: 32 by 64 pixels, or
        // 0.32 by 0.64 units before scaling.
        sprite.SourceRect = new Rect(0, 0, 32, 64);
        // A zero pivot places the bottom-left corner at the transform's position, so scaling and
        // turning leave that corner at (640, 360).
        sprite.Pivot = Vector2.Zero;
        sprite.Transform.LocalScale = new Vector3(2, 1, 1);
        sprite.Transform.EulerAngles = new Vector3(0, 0, 90); // x axis turns to +y
        _host.Step();

        var quad = Assert.Single(Frame.Commands.OfType<SpriteCommand>()).Quad;
        Approx.Equal(new Vector3(640, 360, 0), new Vector3(quad.BottomLeft, 0), 1e-2f);
        Approx.Equal(new Vector3(640, 360 - 64, 0), new Vector3(quad.BottomRight, 0), 1e-2f); // 0.32 units × 2, up the screen
        // The height keeps its 0.64 units, as only x is scaled. The turn points it towards -x, so
        // the top-left corner lies 64 pixels to the left.
        Approx.Equal(new Vector3(640 - 64, 360, 0), new Vector3(quad.TopLeft, 0), 1e-2f);
    }

    [Fact]
    public void EveryCameraDrawsByDepthIntoItsTarget()
    {
        var target = new RenderTexture(320, 180);
        // Created before the other camera but with the greater depth, so the order of the commands
        // must come from Depth.
        var late = OrthoCamera(depth: 2, name: "late");
        late.ClearFlags = CameraClearFlags.Nothing;
        var early = OrthoCamera(depth: -1, name: "early");
        early.TargetTexture = target;
        early.BackgroundColor = Color.Green;
        Sprite(NewTexture("t", 10, 10), Vector3.Zero, 0, "s");
        _host.Step();

        var commands = Frame.Commands.Where(c => c is TargetCommand or SpriteCommand).ToArray();
        Assert.Equal(4, commands.Length);
        Assert.Equal(new TargetCommand(target, Color.Green), commands[0]);
        // 180 / 7.2 gives 25 pixels per unit in this target, so the sprite's 0.1 unit covers 2.5
        // pixels around the centre, (160, 90).
        AssertQuad(new Rect(160 - 1.25f, 90 - 1.25f, 2.5f, 2.5f), ((SpriteCommand)commands[1]).Quad); // 180 pixels for 7.2 units
        // The late camera clears nothing, yet a target command is still recorded: it leads drawing
        // from the texture back to the screen.
        Assert.Equal(new TargetCommand(null, null), commands[2]);
        AssertQuad(new Rect(640 - 5, 360 - 5, 10, 10), ((SpriteCommand)commands[3]).Quad);
    }

    [Fact]
    public void WithoutCamerasSpritesDrawNothingAndScreenDrawablesDrawOnce()
    {
        Sprite(NewTexture("t", 10, 10), Vector3.Zero, 0, "s");
        new GameObject("label").AddComponent<TextLabel>().Text = "hello";
        _host.Step();
        Assert.Empty(Frame.Commands.OfType<SpriteCommand>());
        Assert.Equal(["hello"], Frame.Texts);
        // Targets are set and cleared on behalf of cameras, so a frame with none holds no target
        // command, though the label is still drawn.
        Assert.Empty(Frame.Commands.OfType<TargetCommand>());
    }

    [Fact]
    public void PostProcessingStepsRunInComponentOrderAndChainTheirImages()
    {
        var camera = OrthoCamera();
        var journal = new List<string>();
        var first = camera.GameObject.AddComponent<RecordingEffect>();
        first.Setup("first", journal, 1);
        var off = camera.GameObject.AddComponent<RecordingEffect>();
        off.Setup("off", journal);
        // Placed between two enabled effects, so the chain has to close over the gap: second must
        // read what first wrote.
        off.Enabled = false;
        var second = camera.GameObject.AddComponent<RecordingEffect>();
        second.Setup("second", journal, 2);
        var third = camera.GameObject.AddComponent<RecordingEffect>();
        third.Setup("third", journal, 3);
        Sprite(NewTexture("t", 10, 10), Vector3.Zero, 0, "s");
        var overlayDrawn = false;
        // The flag is needed because the assertion inside the callback would prove nothing if the
        // overlay were not called.
        _host.World.Overlays.Add(f => { overlayDrawn = true; Assert.Null(f.Target); });
        _host.Step();

        Assert.Equal(["first", "second", "third"], journal);
        Assert.True(overlayDrawn);
        // The camera drew into a screen-sized image, which went to the first step.
        var cameraImage = Assert.IsType<TargetCommand>(Frame.Commands.First(c => c is TargetCommand)).Target!;
        Assert.Equal((1280, 720), (cameraImage.Width, cameraImage.Height));
        Assert.Same(cameraImage, first.Source);
        Assert.NotNull(first.Destination);
        Assert.Same(first.Destination, second.Source);
        Assert.Same(second.Destination, third.Source);
        Assert.Null(third.Destination); // the last one writes the screen
        // The second effect reads the first one's output while writing its own, so the two must be
        // different images.
        Assert.NotSame(first.Destination, second.Destination);

        var blits = Frame.Commands.OfType<BlitCommand>().ToArray();
        Assert.Equal([first.Destination, second.Destination, null], blits.Select(b => b.Destination));
        Assert.Equal(["first", "second", "third"], blits.Select(b => b.Material!.ShaderName));
        Assert.Equal([1f, 2f, 3f], blits.Select(b => b.Material!.Floats["_Step"]));
        // The effects work on the finished camera image, so the first blit has to come after the
        // sprite in the list.
        Assert.True(Frame.Commands.ToList().IndexOf(blits[0]) > Frame.Commands.ToList().IndexOf(Frame.Commands.OfType<SpriteCommand>().Single()));
        // The images passed along the chain are borrowed from the pool and must be back by the end
        // of the frame.
        Assert.Equal(0, _host.World.Rendering.Pool.LentCount);
    }

    [Fact]
    public void TemporaryImagesAreReusedAcrossFramesAndReleasedWhenIdle()
    {
        var camera = OrthoCamera();
        var effect = camera.GameObject.AddComponent<RecordingEffect>();
        effect.Setup("only", []);
        _host.Step();
        var image = effect.Source!;
        _host.Step();
        Assert.Same(image, effect.Source);

        effect.Enabled = false;
        // Read before the idle steps, since releasing the image raises its Generation and the
        // final check compares the two.
        var generation = image.Generation;
        // With the effect off nobody asks for the image, and three idle frames are enough for the
        // pool to let it go.
        _host.Step(3);
        Assert.Equal(0, _host.World.Rendering.Pool.FreeCount);
        Assert.True(image.Generation > generation, "the idle image was released");
    }

    [Fact]
    public void CopiesThroughAnUnchangedMaterialShareOneSnapshotAndAChangeMakesANewOne()
    {
        var material = new Material(Shader.FromSource("x", "// name: Test/Share\nvoid main() {}"));
        material.SetFloat("_Rate", 1);
        var source = new RenderTexture(8, 8);
        // The overlay runs on every step, so each frame holds two blits: sharing is checked within
        // a frame and then across frames.
        _host.World.Overlays.Add(_ =>
        {
            Graphics.Blit(source, null, material);
            Graphics.Blit(source, null, material);
        });
        _host.Step();
        var first = Frame.Commands.OfType<BlitCommand>().Select(b => b.Material).ToArray();
        _host.Step();
        var second = Frame.Commands.OfType<BlitCommand>().Select(b => b.Material).ToArray();
        material.SetFloat("_Rate", 2);
        _host.Step();
        var changed = Frame.Commands.OfType<BlitCommand>().Select(b => b.Material).ToArray();

        Assert.Same(first[0], first[1]);
        Assert.Same(first[0], second[0]);
        Assert.NotSame(first[0], changed[0]);
        // The earlier snapshot still reads 1 after the material was set to 2, so a recorded copy
        // does not follow later changes to its material.
        Assert.Equal(1f, first[0]!.Floats["_Rate"]);
        Assert.Equal(2f, changed[0]!.Floats["_Rate"]);
    }

    [Fact]
    public void BlitTakesTheMaterialsValuesWhenItIsAsked()
    {
        var shader = Shader.FromSource("x", "// name: Test/Tint\nvoid main() {}");
        var material = new Material(shader);
        var source = new RenderTexture(64, 32);
        var destination = new RenderTexture(32, 16);
        var extra = new RenderTexture(8, 8);
        material.SetFloat("_Rate", 0.5f);
        material.SetColor("_Tint", Color.Blue);
        material.SetTexture("_Extra", extra);
        _host.World.Overlays.Add(_ =>
        {
            Graphics.Blit(source, destination, material, 1);
            // Changed between two blits of the same frame: the first command keeps 0.5 and the
            // second takes 0.9.
            material.SetFloat("_Rate", 0.9f);
            // A blit leaves its destination as the active render texture.
            Assert.Same(destination, RenderTexture.Active);
            Graphics.BlitMultiTap(source, destination, material, new Vector2(-1, -1), new Vector2(1, 1));
            // A null destination means the screen, which is why this command's size comes out as
            // 1280 by 720.
            Graphics.Blit(destination, null);
        });
        _host.Step();

        var blits = Frame.Commands.OfType<BlitCommand>().ToArray();
        Assert.Equal(3, blits.Length);
        Assert.Equal("Test/Tint", blits[0].Material!.ShaderName);
        Assert.Same(shader, blits[0].Material!.Shader);
        Assert.Equal(1, blits[0].Pass);
        Assert.Equal(0.5f, blits[0].Material!.Floats["_Rate"]);
        Assert.Equal(new Vector4(0, 0, 1, 1), blits[0].Material!.Vectors["_Tint"]);
        Assert.Same(extra, blits[0].Material!.Textures["_Extra"]);
        Assert.Equal(0.9f, blits[1].Material!.Floats["_Rate"]);
        Assert.Equal([new Vector2(-1, -1), new Vector2(1, 1)], blits[1].TapOffsets!);
        Assert.Null(blits[2].Material);
        Assert.Equal((1280, 720), (blits[2].DestinationWidth(Frame), blits[2].DestinationHeight(Frame)));
        Assert.Equal((32, 16), (blits[0].DestinationWidth(Frame), blits[0].DestinationHeight(Frame)));
    }

    [Fact]
    public void ACopyAskedForOutsideTheFrameOpensTheNextFrame()
    {
        var source = new RenderTexture(4, 4);
        var destination = new RenderTexture(4, 4);
        // No frame is being recorded yet, so the copy is held and placed ahead of everything in
        // the next one. It is used up there: the second step records no blit.
        Graphics.Blit(source, destination);
        new GameObject("label").AddComponent<TextLabel>().Text = "after";
        _host.Step();
        Assert.IsType<BlitCommand>(Frame.Commands[0]);
        // The copy leaves `destination` as the target, so the screen is set again before the label
        // is drawn. Clear is null, as no camera asks for clearing.
        Assert.Equal(new TargetCommand(null, null), Frame.Commands[1]);
        Assert.Equal(["after"], Frame.Texts);
        _host.Step();
        Assert.Empty(Frame.Commands.OfType<BlitCommand>());
    }

    [Fact]
    public void MaterialFindsItsShaderByNameAndHeadlessSupportsShadersWithSource()
    {
        var shader = Shader.FromSource("fallback", "// name: Vorn/Test\nvoid main() {}");
        var material = new Material("m", "Vorn/Test");
        // The material holds the shader by name and looks it up when asked: null here, and found
        // after registration without touching the material.
        Assert.Null(material.Shader);
        Graphics.RegisterShader(shader);
        Assert.Same(shader, Shader.Find("Vorn/Test"));
        Assert.Same(shader, material.Shader);
        Assert.True(shader.IsSupported);
        Assert.False(new Shader("empty", " ").IsSupported);
        // Destroying the shader also takes its name out of the lookup, so Find returns null again.
        shader.Destroy();
        Assert.Null(Shader.Find("Vorn/Test"));
        Assert.False(shader.IsSupported);
    }

    [Fact]
    public void GivingBackATextureNotLentWarns()
    {
        // The first of two refused returns: this texture never came from the pool. The other is
        // `lent`, handed back twice, which makes the two warnings counted below.
        RenderTexture.ReleaseTemporary(new RenderTexture(2, 2));
        var lent = RenderTexture.GetTemporary(2, 2);
        RenderTexture.ReleaseTemporary(lent);
        RenderTexture.ReleaseTemporary(lent);
        Assert.Equal(2, _host.Log.Lines(LogLevel.Warning).Count(l => l.Contains("not lent from it", StringComparison.Ordinal)));
        // The first return was accepted, so the texture is free and a request of the same size
        // gets the same object.
        Assert.Same(lent, RenderTexture.GetTemporary(2, 2));
    }

    /// <summary>
    /// Compares the bounds only, to within 0.01 pixel. Bounds do not tell which corner is which, so
    /// tests that care about orientation check the corners themselves.
    /// </summary>
    private static void AssertQuad(Rect expected, Quad quad)
    {
        var b = quad.Bounds;
        Assert.True(MathF.Abs(b.X - expected.X) < 0.01f && MathF.Abs(b.Y - expected.Y) < 0.01f && MathF.Abs(b.Width - expected.Width) < 0.01f && MathF.Abs(b.Height - expected.Height) < 0.01f,
            "expected " + expected + " but found " + b);
    }

    /// <summary>
    /// An image effect that notes when it ran and what it was given, then passes the image on.
    /// Setup has to follow AddComponent and come before the first step, because without it the
    /// effect has no name, journal or material to record with.
    /// </summary>
    private sealed class RecordingEffect : Behaviour, IImageEffect
    {
        private string _name = "";
        private List<string> _journal = [];
        private Material? _material;

        public RenderTexture? Source { get; private set; }

        public RenderTexture? Destination { get; private set; }

        public void Setup(string name, List<string> journal, float step = 0)
        {
            _name = name;
            _journal = journal;
            _material = new Material(name, name);
            // The step number travels in the material's snapshot, so a recorded blit can be traced
            // back to the effect that asked for it.
            _material.SetFloat("_Step", step);
        }

        public void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            _journal.Add(_name);
            Source = source;
            Destination = destination;
            // The copy keeps the chain going: the next effect reads what is written here. In the
            // last effect destination is null and the image goes to the screen.
            Graphics.Blit(source, destination, _material);
        }
    }
}

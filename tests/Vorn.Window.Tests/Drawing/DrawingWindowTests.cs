/*
 * Draws sprites, meshes, images, text and shader effects in a real 640 by 360 window and checks
 * the picture at chosen pixels. A test opens the backend, builds a world on it, sets up objects or
 * overlays, runs frames by hand, then takes a screenshot and compares it with colours worked out
 * beforehand. Tests with a camera take it from OrthoCamera, which makes one world unit 100 pixels.
 * Textures and meshes are generated in code. Tests that count warnings get their world from
 * NewWorld, whose log sink collects them.
 */
using System.Numerics;
using StbImageWriteSharp;
using Vorn.Engine;
using Vorn.Engine.Raylib;
using Color = Vorn.Engine.Color;

namespace Vorn.Window.Tests.Drawing;

/// <summary>
/// xUnit runs the tests of one collection one after another, so tests sharing this collection do
/// not hold windows open at the same time.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DrawingWindowTests : IDisposable
{
    /// <summary>
    /// Replaces each colour channel by 1 minus its value and forces alpha to 1, so red (1, 0, 0)
    /// comes out as cyan (0, 1, 1).
    /// </summary>
    private const string InvertShader = """
        // name: Test/Invert
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { vec4 c = texture(texture0, fragTexCoord); finalColor = vec4(1.0 - c.rgb, 1.0); }
        """;

    /// <summary>
    /// Writes its inputs straight into the output channels, so one pixel reveals all three: red is
    /// _Amount, green is 1 when vorn_Pass is 1, blue is the blue of _Tint. The texture is declared
    /// but not sampled.
    /// </summary>
    private const string PropertyShader = """
        // name: Test/Properties
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform float _Amount;
        uniform vec4 _Tint;
        uniform int vorn_Pass;
        out vec4 finalColor;
        void main() { finalColor = vec4(_Amount, vorn_Pass == 1 ? 1.0 : 0.0, _Tint.b, 1.0); }
        """;

    /// <summary>
    /// At _FillPhase 0 the tinted texture shows; at 1 the fill colour replaces it altogether, so a
    /// pixel then gives _FillColor whatever the texture holds.
    /// </summary>
    private const string FillShader = """
        // name: Test/Fill
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _FillColor;
        uniform float _FillPhase;
        out vec4 finalColor;
        void main() { vec4 c = texture(texture0, fragTexCoord) * fragColor; finalColor = vec4(mix(c.rgb, _FillColor.rgb, _FillPhase), 1.0); }
        """;

    /// <summary>
    /// xUnit builds a new instance of the class for every test, so tests do not share screenshots
    /// or a font cache.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("vorn-drawing-").FullName;

    /// <summary>
    /// Runs after the test method has returned, when its using declarations have already disposed
    /// the world and the window.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The fixed size matters: the pixel positions in the tests assume a centre at (320, 180), and
    /// another size would shift them. The font cache lies in the temporary directory, so it is
    /// removed along with the screenshots.
    /// </summary>
    private RaylibBackend OpenWindow() =>
        new(new RaylibWindowOptions { Width = 640, Height = 360, TargetFps = 0, Resizable = false, Title = "Vorn drawing test", FontCacheDirectory = Path.Combine(_dir, "font-cache") });

    /// <summary>A world on the window with a log the test reads.</summary>
    private static World NewWorld(RaylibBackend backend, out CaptureLogSink log)
    {
        var world = new World(backend, new ManualClock());
        log = new CaptureLogSink();
        world.Log.AddSink(log);
        return world;
    }

    /// <summary>An image whose top half has one colour and bottom half another.</summary>
    private static Texture TwoTone(int width, int height, Color top, Color bottom) =>
        Image("two-tone", width, height, (_, y) => y < height / 2 ? top : bottom);

    /// <summary>A white image whose left half is opaque and right half transparent.</summary>
    private static Texture HalfMask(int width, int height) =>
        Image("half-mask", width, height, (x, _) => x < width / 2 ? Color.White : new Color(1, 1, 1, 0));

    /// <summary>An image with the colour <paramref name="pixel"/> gives each (x, y), y down.</summary>
    private static Texture Image(string name, int width, int height, Func<int, int, Color> pixel)
    {
        // Four bytes per pixel, rows from the top: pixel (x, y) starts at (y * width + x) * 4, so
        // (1, 2) in an image 8 wide starts at byte 68.
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var c = pixel(x, y);
                (pixels[(y * width + x) * 4], pixels[(y * width + x) * 4 + 1], pixels[(y * width + x) * 4 + 2], pixels[(y * width + x) * 4 + 3]) = (c.R8, c.G8, c.B8, c.A8);
            }
        }
        using var stream = new MemoryStream();
        // FromEncoded takes an encoded image, so the raw pixels are packed as PNG first. PNG is
        // lossless, which keeps the colours exact for the comparisons.
        new ImageWriter().WritePng(pixels, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return Texture.FromEncoded(name, stream.ToArray());
    }

    /// <summary>
    /// The orthographic size is half the visible height, so 1.8 gives 3.6 units over 360 rows.
    /// World (x, y) lands on pixel (320 + 100x, 180 - 100y), since y runs up in the world and down
    /// on the screen: (-0.5, -0.5) becomes (270, 230).
    /// </summary>
    private static Camera OrthoCamera(Color background)
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 1.8f; // 100 pixels per unit on 360 rows
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.BackgroundColor = background;
        return camera;
    }

    /// <summary>
    /// Pictures go to the test's own directory, so names have to differ within one test at most.
    /// </summary>
    private Png Shoot(RaylibBackend backend, string name) => Png.Shoot(backend, Path.Combine(_dir, name));

    /// <summary>
    /// The default tolerance leaves room for rounding; colours interpolated across a mesh are given
    /// 6.
    /// </summary>
    private static void AssertPixel(Png shot, int x, int y, Color expected, int tolerance = 3) => shot.AssertNear(x, y, expected, tolerance);

    [Fact]
    public void ASpriteIsDrawnWhereTheCameraProjectsIt()
    {
        // Has to come before OpenWindow, which needs a display.
        WindowCollection.RequireDisplay();
        using var backend = OpenWindow();
        // Declared after the backend so that it is disposed first, while the window it draws on
        // still exists.
        using var world = new World(backend, new ManualClock());
        OrthoCamera(Color.Black);
        var sprite = new GameObject("sprite").AddComponent<SpriteRenderer>();
        // A 100-pixel texture covers one world unit, so the sprite fills pixels 370..470 by
        // 80..180 and its colours meet at row 130.
        sprite.Texture = TwoTone(100, 100, Color.Red, Color.Blue);
        sprite.Transform.Position = new Vector3(1, 0.5f, 0); // centre at pixel (420, 130)
        world.RunFrame();
        world.RunFrame();
        var shot = Shoot(backend, "sprite.png");

        AssertPixel(shot, 420, 105, Color.Red); // the texture's top half is up on screen
        AssertPixel(shot, 420, 155, Color.Blue);
        AssertPixel(shot, 375, 85, Color.Red);
        // Five pixels left of the sprite's edge at 370. The next two checks lie five pixels below
        // its bottom edge at 180, and at the screen's middle, where a sprite that ignored its
        // position would be.
        AssertPixel(shot, 365, 130, Color.Black);
        AssertPixel(shot, 420, 185, Color.Black);
        AssertPixel(shot, 320, 180, Color.Black);

        // Flipping swaps the halves about the sprite's own centre, so the same pixel now shows the
        // bottom colour.
        sprite.FlipY = true;
        world.RunFrame();
        var flipped = Shoot(backend, "sprite-flipped.png");
        AssertPixel(flipped, 420, 105, Color.Blue);
    }

    [Fact]
    public void AnAlphaMaskHidesThePartOfTheSpriteWhereTheMaskIsTransparent()
    {
        WindowCollection.RequireDisplay();
        using var backend = OpenWindow();
        using var world = NewWorld(backend, out var log);
        OrthoCamera(Color.Black);
        var sprite = new GameObject("sprite").AddComponent<SpriteRenderer>();
        sprite.Texture = TwoTone(100, 100, Color.Red, Color.Blue); // centred: pixels 270..370, 130..230
        var mask = sprite.GameObject.AddComponent<AlphaMask>();
        // Four of the eight mask columns are opaque: stretched to 100 pixels they keep columns
        // 270..320 and hide 320..370.
        mask.maskTexture = HalfMask(8, 8); // stretched over the sprite
        world.RunFrame();
        world.RunFrame();
        var shot = Screenshots.Save(backend, _dir, "sprite-masked.png");

        AssertPixel(shot, 290, 155, Color.Red);
        AssertPixel(shot, 290, 205, Color.Blue);
        AssertPixel(shot, 350, 155, Color.Black);
        AssertPixel(shot, 350, 205, Color.Black);
        AssertPixel(shot, 368, 155, Color.Black); // the mask's transparent edge does not wrap round to its opaque one
        Assert.Empty(log.Lines(LogLevel.Warning));

        sprite.FlipX = true; // the mask goes with the image
        world.RunFrame();
        var flipped = Shoot(backend, "sprite-masked-flipped.png");
        // The opaque half now covers 320..370, so the two columns trade results.
        AssertPixel(flipped, 290, 155, Color.Black);
        AssertPixel(flipped, 350, 155, Color.Red);

        mask.Enabled = false;
        world.RunFrame();
        AssertPixel(Shoot(backend, "sprite-unmasked.png"), 350, 155, Color.Red);
    }

    [Fact]
    public void AnInvertShaderOnTheCameraChangesTheScreen()
    {
        WindowCollection.RequireDisplay();
        using var backend = OpenWindow();
        using var world = NewWorld(backend, out var log);
        var camera = OrthoCamera(new Color(0, 0, 0.2f));
        var sprite = new GameObject("sprite").AddComponent<SpriteRenderer>();
        // One colour throughout, because the check at (320, 180) hits the sprite's centre, where
        // two halves would meet.
        sprite.Texture = TwoTone(100, 100, Color.Red, Color.Red);
        var effect = camera.GameObject.AddComponent<ShaderEffect>();
        effect.Material = new Material(Shader.FromSource("invert", InvertShader));
        var label = new GameObject("label").AddComponent<TextLabel>();
        world.Overlays.Add(f => f.FillRect(new Rect(0, 0, 40, 40), Color.Green)); // the UI draws after the effect
        world.RunFrame();
        world.RunFrame();
        var shot = Shoot(backend, "invert.png");

        AssertPixel(shot, 320, 180, new Color(0, 1, 1)); // red sprite inverted
        AssertPixel(shot, 600, 300, new Color(1, 1, 0.8f)); // background inverted
        // Had the effect run over the overlay as well, this green would have turned magenta.
        AssertPixel(shot, 20, 20, Color.Green);
        Assert.True(effect.Material.Shader!.IsSupported);
        Assert.Empty(log.Lines(LogLevel.Warning));

        // The sprite going back to red shows that the cyan came from the effect.
        effect.Enabled = false;
        world.RunFrame();
        AssertPixel(Shoot(backend, "plain.png"), 320, 180, Color.Red);
    }

    [Fact]
    public void MaterialPropertiesAndThePassReachTheShader()
    {
        WindowCollection.RequireDisplay();
        using var backend = OpenWindow();
        using var world = new World(backend, new ManualClock());
        // Nothing is drawn into the source, because the shader's result does not depend on it.
        var source = new RenderTexture(64, 64);
        var destination = new RenderTexture(64, 64);
        var material = new Material(Shader.FromSource("properties", PropertyShader));
        material.SetFloat("_Amount", 0.5f);
        material.SetColor("_Tint", new Color(0, 0, 1));
        world.Overlays.Add(f =>
        {
            // The blit has to keep the property values of this moment. If they were read later,
            // the change to 0 on the next line would give red 0 where the test expects 0.5.
            Graphics.Blit(source, destination, material, 1);
            material.SetFloat("_Amount", 0f); // too late for the copy above
            // Puts drawing back on the screen, so the 64 by 64 image lands in its top left corner
            // and pixel (32, 32) is the image's middle.
            f.SetTarget(null, null);
            f.Add(new ImageCommand(destination, null, new Rect(0, 0, 64, 64), Color.White));
        });
        world.RunFrame();
        AssertPixel(Shoot(backend, "properties.png"), 32, 32, new Color(0.5f, 1, 1), 4);
    }

    [Fact]
    public void AShaderThatDoesNotCompileGivesAPlainCopyAndOneWarning()
    {
        WindowCollection.RequireDisplay();
        using var backend = OpenWindow();
        using var world = NewWorld(backend, out var log);
        var camera = OrthoCamera(Color.Blue);
        var effect = camera.GameObject.AddComponent<ShaderEffect>();
        // Bad source does not fail here; the outcome shows after drawing, through IsSupported and
        // the log.
        effect.Material = new Material(Shader.FromSource("broken", "#version 330\nvoid main() { this is not glsl; }"));
        world.RunFrame();
        // The second frame uses the broken shader again, and Assert.Single below fails if that
        // brings a second warning.
        world.RunFrame();
        AssertPixel(Shoot(backend, "broken.png"), 320, 180, Color.Blue);
        Assert.False(effect.Material.Shader!.IsSupported);
        var warning = Assert.Single(log.Lines(LogLevel.Warning));
        Assert.Contains("Shader broken does not compile", warning, StringComparison.Ordinal);
    }

    [Fact]
    public void ImageCommandsDrawTexturesAndRenderTexturesUprightAndFreeDestroyedTextures()
    {
        WindowCollection.RequireDisplay();
        using var backend = OpenWindow();
        using var world = new World(backend, new ManualClock());
        // Two colours make the orientation visible: an image drawn upside down would swap red and
        // green at rows 110 and 170.
        var texture = TwoTone(50, 40, Color.Red, Color.Green);
        var copy = new RenderTexture(50, 40);
        Graphics.Blit(texture, copy);
        world.Overlays.Add(f =>
        {
            f.Add(new ImageCommand(texture, null, new Rect(100, 100, 100, 80), Color.White));
            // Source rectangles count texture pixels with y down. Rows 20..40 are the green half,
            // stretched over the whole 50 by 50 target, so both checks inside it expect green.
            f.Add(new ImageCommand(texture, new Rect(0, 20, 50, 20), new Rect(300, 100, 50, 50), Color.White)); // bottom half only
            f.Add(new ImageCommand(copy, null, new Rect(400, 100, 100, 80), Color.White));
            f.Add(new ImageCommand(copy, new Rect(0, 0, 50, 20), new Rect(520, 100, 50, 50), Color.White)); // top half only
            // An image that is no texture must not break the frame; the place it names is not
            // checked.
            f.Add(new ImageCommand("not an image", null, new Rect(0, 0, 10, 10), Color.White));
        });
        world.RunFrame();
        var shot = Shoot(backend, "images.png");
        AssertPixel(shot, 150, 110, Color.Red);
        AssertPixel(shot, 150, 170, Color.Green);
        AssertPixel(shot, 90, 110, Color.Black);
        AssertPixel(shot, 325, 110, Color.Green);
        AssertPixel(shot, 325, 140, Color.Green);
        AssertPixel(shot, 450, 110, Color.Red);
        AssertPixel(shot, 450, 170, Color.Green);
        AssertPixel(shot, 545, 140, Color.Red);
        // The texture is drawn twice but uploaded once, and the render texture does not count.
        Assert.Equal(1, backend.Display.UploadedTextureCount);

        // The overlay still names the destroyed texture in the next frame, so a count of 0 shows
        // that it was freed and also that drawing did not upload it again.
        texture.Destroy();
        world.RunFrame();
        Assert.Equal(0, backend.Display.UploadedTextureCount);
    }

    [Fact]
    public void TextInMicrosoftYaHeiShowsChineseGlyphsFromTheCjkFont()
    {
        WindowCollection.RequireDisplay();
        using var backend = OpenWindow();
        // A machine without such a font skips the test, while CI=true makes it fail, so a missing
        // package cannot go unnoticed there.
        if (backend.Display.FontFiles.Cjk is null)
        {
            if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
                Assert.Fail("CI=true requires a CJK font (Debian: fonts-wqy-microhei).");
            Assert.Skip("No CJK font file is installed (Debian: fonts-wqy-microhei).");
        }
        using var world = NewWorld(backend, out var log);
        const string text = "启动中";
        // The name must be known to the font table, and must lead to the same file that the text
        // gets without a font name.
        Assert.NotNull(backend.Display.Fonts.Lookup("Microsoft YaHei"));
        var file = backend.Display.FontFileFor(text, "Microsoft YaHei");
        Assert.Equal(backend.Display.FontFileFor(text), file);

        // Clears the overlays first, so a shot holds one piece of text and two shots can be
        // compared pixel by pixel at the same place.
        Png Draw(string content, string? font, string name)
        {
            world.Overlays.Clear();
            world.Overlays.Add(f => f.Text(content, new Vector2(60, 60), 64, Color.White, font));
            world.RunFrame();
            return Shoot(backend, name);
        }

        var yahei = Draw(text, "Microsoft YaHei", "yahei.png");
        var glyphs = text.Select((c, i) => Draw(c.ToString(), "Microsoft YaHei", "glyph" + i + ".png")).ToArray();
        var blank = Draw("", null, "blank.png");
        Assert.True(yahei.CountDifferent(blank, 40, 40, 400, 120) > 800, "the glyphs leave ink");
        // A font without these glyphs draws the same stand-in for each.
        Assert.True(glyphs[0].CountDifferent(glyphs[1], 40, 40, 120, 120) > 300);
        Assert.True(glyphs[1].CountDifferent(glyphs[2], 40, 40, 120, 120) > 300);
        Assert.Empty(log.Lines(LogLevel.Warning));

        // Chinese glyphs are about as wide as they are high, so three at size 64 come to roughly
        // 192 pixels; the range leaves room for differences between fonts.
        var size = backend.Display.MeasureText(text, 64, "Microsoft YaHei");
        Assert.InRange(size.X, 150, 230);
        Assert.InRange(size.Y, 60, 70);

        // The log was empty up to here, so two draws with an unknown name must leave one warning
        // in all.
        Draw(text, "No Such Font", "missing.png");
        Draw(text, "No Such Font", "missing-again.png");
        Assert.Single(log.Lines(LogLevel.Warning));
    }

    [Fact]
    public void ANameRegisteredAfterItsTextWasDrawnLeadsToTheNewFile()
    {
        WindowCollection.RequireDisplay();
        using var backend = OpenWindow();
        using var world = new World(backend, new ManualClock());
        world.Log.AddSink(new CaptureLogSink());
        // The file must differ from the default Latin one, or the switch at the end could not be
        // seen. Font collections (.ttc) are passed over.
        var other = backend.Display.FontFiles.All.FirstOrDefault(f => f != backend.Display.FontFiles.Latin && !f.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase));
        if (other is null)
            Assert.Skip("Needs a second font file besides the default (Debian: fonts-liberation or fonts-dejavu-extra).");
        // A name not yet registered falls back to the file used without a name. If this answer
        // were remembered past the registration, the last check would fail.
        Assert.Equal(backend.Display.FontFileFor("Vorn"), backend.Display.FontFileFor("Vorn", "Game Title"));

        backend.Display.Fonts.Register("Game Title", other);

        Assert.Equal(other, backend.Display.FontFileFor("Vorn", "Game Title"));
    }

    /// <summary>A quad of one unit square per sub-mesh, side by side from x = 0, texture top up, colours per corner.</summary>
    private static Mesh Quads(int count, Color left, Color right)
    {
        // Quad q owns vertices 4q..4q+3 and indices 6q..6q+5. For q = 1 the vertices are 4..7 and
        // the triangles (4, 5, 6) and (4, 6, 7), sharing the diagonal from bottom left to top
        // right.
        var mesh = new Mesh("quads");
        mesh.SetSize(4 * count, 6 * count);
        for (var q = 0; q < count; q++)
        {
            var v = 4 * q;
            Vector3[] corners = [new(q, 0, 0), new(q + 1, 0, 0), new(q + 1, 1, 0), new(q, 1, 0)];
            // Texture v runs down while mesh y runs up, so the lower corners take v = 1.
            Vector2[] uvs = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)];
            Color[] colors = [left, right, right, left];
            for (var i = 0; i < 4; i++)
                (mesh.Positions[v + i], mesh.Uvs[v + i], mesh.Colors[v + i]) = (corners[i], uvs[i], colors[i]);
            int[] triangles = [v, v + 1, v + 2, v, v + 2, v + 3];
            triangles.CopyTo(mesh.Indices[(6 * q)..]);
            // A sub-mesh per quad gives it a material slot of its own, which the property block
            // test relies on.
            mesh.AddSubMesh(6 * q, 6);
        }
        return mesh;
    }

    [Fact]
    public void AMeshDrawsItsTextureTintedByItsVertexColours()
    {
        WindowCollection.RequireDisplay();
        using var backend = OpenWindow();
        using var world = NewWorld(backend, out var log);
        OrthoCamera(Color.Black);
        var renderer = new GameObject("mesh").AddComponent<MeshRenderer>();
        renderer.Mesh = Quads(1, Color.White, Color.Green);
        // The quad extends right and up from its origin, so moving it half a unit left and down
        // centres it on the screen.
        renderer.Transform.Position = new Vector3(-0.5f, -0.5f, 0); // pixels (270..370, 130..230)
        renderer.Transform.LocalScale = new Vector3(1, 1, 1);
        // No shader goes by this name: the mesh must still draw its texture, and the log gets the
        // warning checked at the end.
        var material = new Material("page", "none");
        material.SetTexture(MeshRenderer.MainTexture, TwoTone(64, 64, Color.Red, Color.Blue));
        renderer.SharedMaterial = material;
        world.RunFrame();
        var shot = Shoot(backend, "mesh.png");

        // The colour runs from white on the left to green on the right: 5 % of the way in, (0.95, 1, 0.95).
        AssertPixel(shot, 275, 140, new Color(0.95f, 0, 0), 6); // the texture's top half is red
        AssertPixel(shot, 275, 220, new Color(0, 0, 0.95f), 6); // its bottom half blue
        AssertPixel(shot, 320, 140, new Color(0.5f, 0, 0), 6); // half way: red × (0.5, 1, 0.5)
        AssertPixel(shot, 365, 220, new Color(0, 0, 0.05f), 6); // nearly green: blue × green is black
        AssertPixel(shot, 250, 180, Color.Black);
        AssertPixel(shot, 320, 240, Color.Black);
        Assert.Contains(log.Lines(LogLevel.Warning), l => l.Contains("names shader \"none\"", StringComparison.Ordinal));
    }

    [Fact]
    public void PropertyBlocksReachTheShaderPerRendererAndPerSlot()
    {
        WindowCollection.RequireDisplay();
        using var backend = OpenWindow();
        using var world = NewWorld(backend, out var log);
        OrthoCamera(Color.Black);
        var fill = new Material(Shader.FromSource("fill", FillShader));
        fill.SetColor("_FillColor", Color.Blue);
        // At phase 1 the quads show the fill colour alone. The blocks below do not set _FillPhase,
        // so it keeps coming from the material.
        fill.SetFloat("_FillPhase", 1);
        var renderer = new GameObject("mesh").AddComponent<MeshRenderer>();
        renderer.Mesh = Quads(3, Color.White, Color.White);
        renderer.Transform.Position = new Vector3(-1.5f, -0.5f, 0); // quads at pixels 170..270, 270..370, 370..470
        renderer.SharedMaterials = [fill, fill, fill];
        var block = new MaterialPropertyBlock();
        block.SetColor("_FillColor", new Color(1, 0.5f, 0));
        renderer.SetPropertyBlock(block);
        // The block is reused for slot 2. The first two quads must stay orange, so the renderer
        // has to hold the values from the SetPropertyBlock call above, not read them from the
        // block when drawing.
        block.Clear();
        block.SetColor("_FillColor", Color.Green);
        renderer.SetPropertyBlock(block, 2);
        world.RunFrame();
        var shot = Shoot(backend, "blocks.png");

        AssertPixel(shot, 220, 180, new Color(1, 0.5f, 0), 4); // the renderer's block over the material
        AssertPixel(shot, 320, 180, new Color(1, 0.5f, 0), 4);
        AssertPixel(shot, 420, 180, Color.Green, 4); // slot 2's block over the renderer's

        // Null takes the renderer-wide block away, so slot 0 falls back from orange to the
        // material's blue.
        renderer.SetPropertyBlock(null);
        world.RunFrame();
        AssertPixel(Shoot(backend, "material.png"), 220, 180, Color.Blue, 4); // the material's own value again
        Assert.Empty(log.Lines(LogLevel.Warning));
    }

    [Fact]
    public void ACommandKindTheDisplayDoesNotKnowIsSkippedWithOneWarningPerKind()
    {
        WindowCollection.RequireDisplay();
        using var backend = OpenWindow();
        using var world = NewWorld(backend, out var log);
        world.Overlays.Add(f =>
        {
            // Over two frames this makes four commands of one kind and two of the other, yet two
            // warnings in total are expected.
            f.Add(new UnknownCommand());
            f.Add(new UnknownCommand());
            f.Add(new OtherUnknownCommand());
            f.FillRect(new Rect(0, 0, 40, 40), Color.Green);
        });

        world.RunFrame();
        world.RunFrame();

        Assert.Equal(2, log.Lines(LogLevel.Warning).Count);
        Assert.Contains(log.Lines(LogLevel.Warning), l => l.Contains(nameof(UnknownCommand), StringComparison.Ordinal));
        Assert.Contains(log.Lines(LogLevel.Warning), l => l.Contains(nameof(OtherUnknownCommand), StringComparison.Ordinal));
        AssertPixel(Shoot(backend, "unknown.png"), 20, 20, Color.Green); // the commands after it still draw
    }

    /// <summary>
    /// Carries no data: its type alone matters, as one the display has no drawing for.
    /// </summary>
    private sealed record UnknownCommand : DrawCommand;

    private sealed record OtherUnknownCommand : DrawCommand;

    /// <summary>
    /// Passes the camera's picture through the material, handing on a null destination as it is.
    /// </summary>
    private sealed class ShaderEffect : Behaviour, IImageEffect
    {
        /// <summary>
        /// Starts out null, so a test sets it before running the first frame.
        /// </summary>
        public Material Material = null!;

        public void OnRenderImage(RenderTexture source, RenderTexture? destination) => Graphics.Blit(source, destination, Material);
    }
}

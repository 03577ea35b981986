using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Vorn.Engine.Raylib;

/// <summary>
/// A desktop window through raylib: presents frames at the display rate, measures and draws text,
/// runs shaders, saves screenshots. raylib has one window per process and its GL context belongs to
/// the thread that opened it, so every call must come from that thread.
/// </summary>
public sealed class RaylibDisplay : IDisplay
{
    private static int _windowsOpen;

    private readonly FontCache _fonts;
    private readonly GpuResources _gpu = new();
    private readonly Utf8Text _text = new();
    // What was warned about once already, kept by what it is so that checking costs no text.
    private readonly HashSet<Type> _warnedImageTypes = [];
    private readonly HashSet<Type> _warnedCommandTypes = [];
    private readonly ShaderUniforms _uniforms;
    private readonly MeshDrawer _meshes;
    private readonly int _targetFps;
    private RenderTexture2D? _screen;
    private bool _inTextureMode;
    private bool _clipping;
    private DrawList? _lastFrame;
    private bool _disposed;

    /// <exception cref="NoDisplayException">No display could be opened.</exception>
    public RaylibDisplay(RaylibWindowOptions options)
    {
        _uniforms = new ShaderUniforms(_gpu);
        _meshes = new MeshDrawer(_gpu, _uniforms);
        DisplayProbe.RequireDisplay();
        if (Interlocked.Exchange(ref _windowsOpen, 1) != 0)
            throw new InvalidOperationException("A raylib window is already open in this process; dispose it before opening another.");

        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = options.Resizable ? ConfigFlags.ResizableWindow : 0;
        if (options.TargetFps != 0)
            flags |= ConfigFlags.VSyncHint;
        Rl.SetConfigFlags(flags);
        Rl.InitWindow(options.Width, options.Height, options.Title);
        if (!Rl.IsWindowReady())
        {
            Volatile.Write(ref _windowsOpen, 0);
            throw new NoDisplayException("the window could not be created (no usable OpenGL 3.3 driver?)");
        }
        // Escape is a game key here, not a way out: only the close button ends the window.
        Rl.SetExitKey(KeyboardKey.Null);
        _targetFps = options.TargetFps ?? MonitorRate();
        Rl.SetTargetFPS(_targetFps);

        FontFiles = new FontFiles(options.FontDirectories ?? FontFiles.SystemDirectories());
        Fonts = FontFiles.CreateRegistry();
        _fonts = new FontCache(FontFiles, Fonts, options.FontCacheDirectory ?? RaylibWindowOptions.DefaultFontCacheDirectory());
    }

    public (int Width, int Height) ScreenSize => (Rl.GetScreenWidth(), Rl.GetScreenHeight());

    /// <summary>The close button was pressed (raylib reads window events when a frame is presented).</summary>
    public bool CloseRequested => Rl.WindowShouldClose();

    public bool PacesFrames => _targetFps > 0;

    /// <summary>The font files found on the machine.</summary>
    public FontFiles FontFiles { get; }

    public FontRegistry Fonts { get; }

    /// <summary>GPU textures uploaded for engine textures and not yet freed.</summary>
    public int UploadedTextureCount => _gpu.TextureCount;

    /// <summary>The font file a text is drawn with, null for the built-in font.</summary>
    public string? FontFileFor(string text, string? font = null) => _fonts.FileFor(text, font);

    public Vector2 MeasureText(string text, float size, string? font)
    {
        if (text.Length == 0)
            return Vector2.Zero;
        var (rlFont, spacing) = _fonts.Get(text, size, font);
        return _text.Measure(rlFont, text, size, spacing);
    }

    public bool IsShaderSupported(Shader shader) => _gpu.Shader(shader) is not null;

    public void Present(DrawList frame)
    {
        _lastFrame = frame;
        _gpu.Sweep();
        Rl.BeginDrawing();
        Draw(frame, screen: null);
        Rl.EndDrawing();
    }

    /// <summary>
    /// Draws the last frame again into an offscreen image and writes it as PNG. Reading back our
    /// own render target gives exactly the frame's pixels, even while the window is covered, and
    /// presents nothing, so no input is polled in between.
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        if (_lastFrame is not { } frame)
        {
            EngineLog.Warning("Screenshot " + path + " not saved: no frame has been presented yet.");
            return false;
        }
        var target = Rl.LoadRenderTexture(frame.Width, frame.Height);
        try
        {
            Draw(frame, screen: target);
            return Export(target.Texture, path);
        }
        finally
        {
            Rl.UnloadRenderTexture(target);
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _fonts.Dispose();
        _gpu.Dispose();
        Rl.CloseWindow();
        Volatile.Write(ref _windowsOpen, 0);
    }

    /// <summary>Runs the frame's commands in order; "the screen" is <paramref name="screen"/> when given (screenshots).</summary>
    private void Draw(DrawList frame, RenderTexture2D? screen)
    {
        _screen = screen;
        SetTarget(null);
        Rl.ClearBackground(ToRaylib(frame.ClearColor));
        // Mirrored sprites turn their triangles around; nothing here is a closed mesh.
        Rlgl.DisableBackfaceCulling();
        BeginCoverageBlend();
        var commands = frame.Commands;
        // By index: a foreach over the list's interface would allocate its enumerator every frame.
        for (var i = 0; i < commands.Count; i++)
        {
            switch (commands[i])
            {
                case FillRectCommand fill:
                    Rl.DrawRectangleRec(new Rectangle(fill.Rect.X, fill.Rect.Y, fill.Rect.Width, fill.Rect.Height), ToRaylib(fill.Color));
                    break;
                case TextCommand text:
                    if (text.Text.Length > 0)
                        DrawText(text);
                    break;
                case TargetCommand target:
                    SetTarget(target.Target);
                    if (target.Clear is { } clear)
                        Rl.ClearBackground(ToRaylib(clear));
                    break;
                case SpriteCommand sprite:
                    DrawSprite(sprite);
                    break;
                case ImageCommand image:
                    DrawImage(image);
                    break;
                case BlitCommand blit:
                    Blit(blit, frame);
                    break;
                case MeshCommand mesh:
                    _meshes.Draw(mesh);
                    break;
                case ClipCommand clip:
                    ClipTo(clip.Area);
                    break;
                case GizmoCommand gizmos:
                    GizmoDrawer.Draw(gizmos);
                    break;
                default:
                    WarnUnknown(commands[i]);
                    break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        ClipTo(null);
        Rl.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        SetTarget(null);
        if (_inTextureMode)
        {
            Rl.EndTextureMode();
            _inTextureMode = false;
        }
        _screen = null;
    }

    /// <summary>
    /// Colours blend over what is drawn as usual, but alpha adds coverage (1 · src + (1 − src) · dst)
    /// instead of being blended like a colour: drawing over an opaque image keeps it opaque. A camera's
    /// image with translucent text on it stays opaque, so a capture of it shown as a picture shows
    /// nothing of what lies behind.
    /// </summary>
    private static void BeginCoverageBlend()
    {
        const int one = 1, srcAlpha = 0x0302, oneMinusSrcAlpha = 0x0303, add = 0x8006;
        Rlgl.SetBlendFactorsSeparate(srcAlpha, oneMinusSrcAlpha, one, oneMinusSrcAlpha, add, add);
        Rl.BeginBlendMode(BlendMode.CustomSeparate);
    }

    private void WarnUnknown(DrawCommand command)
    {
        if (_warnedCommandTypes.Add(command.GetType()))
            EngineLog.Warning("Draw commands of type " + command.GetType().Name + " are not drawn by the window display; it skips them.");
    }

    /// <summary>Points drawing at a render texture, or at the screen (the screenshot target while one is taken).</summary>
    private void SetTarget(RenderTexture? target)
    {
        Rlgl.DrawRenderBatchActive();
        if (_inTextureMode)
        {
            Rl.EndTextureMode();
            _inTextureMode = false;
        }
        RenderTexture2D? texture = target is null ? _screen : _gpu.Target(target);
        if (texture is { } t)
        {
            Rl.BeginTextureMode(t);
            _inTextureMode = true;
        }
    }

    /// <summary>Draws only inside <paramref name="area"/> (window pixels) from now on; null: everywhere.</summary>
    private void ClipTo(Rect? area)
    {
        if (_clipping)
        {
            // Ends the batch drawn so far under the old clip.
            Rl.EndScissorMode();
            _clipping = false;
        }
        if (area is not { } a)
            return;
        var left = (int)MathF.Floor(a.X);
        var top = (int)MathF.Floor(a.Y);
        Rl.BeginScissorMode(left, top, Math.Max(0, (int)MathF.Ceiling(a.XMax) - left), Math.Max(0, (int)MathF.Ceiling(a.YMax) - top));
        _clipping = true;
    }

    private void DrawText(TextCommand text)
    {
        var (font, spacing) = _fonts.Get(text.Text, text.Size, text.Font);
        var position = text.Position;
        if (text.Align != TextAlign.Left)
        {
            var width = _text.Measure(font, text.Text, text.Size, spacing).X;
            position.X -= text.Align == TextAlign.Center ? width / 2 : width;
        }
        _text.Draw(font, text.Text, position, text.Size, spacing, ToRaylib(text.Color));
    }

    private void DrawSprite(SpriteCommand sprite)
    {
        if (_gpu.Texture(sprite.Texture) is not { } texture)
            return;
        var s = sprite.Source;
        float u0 = s.X / texture.Width, u1 = s.XMax / texture.Width, v0 = s.Y / texture.Height, v1 = s.YMax / texture.Height;
        if (sprite.FlipX)
            (u0, u1) = (u1, u0);
        if (sprite.FlipY)
            (v0, v1) = (v1, v0);
        var q = sprite.Quad;
        var c = ToRaylib(sprite.Color);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(q.TopLeft.X, q.TopLeft.Y);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(q.BottomLeft.X, q.BottomLeft.Y);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(q.BottomRight.X, q.BottomRight.Y);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(q.TopRight.X, q.TopRight.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawImage(ImageCommand image)
    {
        if (_gpu.Image(image.Texture) is not var (texture, flipped))
        {
            if (_warnedImageTypes.Add(image.Texture.GetType()))
                EngineLog.Warning("Images of type " + image.Texture.GetType().Name + " cannot be drawn by the window backend; it draws Texture and RenderTexture.");
            return;
        }
        var source = image.Source ?? new Rect(0, 0, texture.Width, texture.Height);
        var from = flipped
            ? new Rectangle(source.X, texture.Height - source.Y - source.Height, source.Width, -source.Height)
            : new Rectangle(source.X, source.Y, source.Width, source.Height);
        var d = image.Destination;
        Rl.DrawTexturePro(texture, from, new Rectangle(d.X, d.Y, d.Width, d.Height), Vector2.Zero, 0, ToRaylib(image.Tint));
    }

    private void Blit(BlitCommand blit, DrawList frame)
    {
        if (_gpu.Image(blit.Source) is not var (texture, flipped))
            return;
        SetTarget(blit.Destination);
        var width = blit.DestinationWidth(frame);
        var height = blit.DestinationHeight(frame);
        var shader = _uniforms.ProgramOf(blit.Material, "copies through it are plain copies");

        // A copy replaces the destination's pixels.
        Rlgl.DisableColorBlend();
        if (shader is { } program)
        {
            Rl.BeginShaderMode(program);
            _uniforms.Material(program, blit.Material!);
            _uniforms.Pass(program, blit.Pass);
            var texel = _uniforms.TexelSize(program, texture);
            if (blit.TapOffsets is { Count: > 0 } taps)
                _uniforms.TapOffsets(program, taps, texel);
        }
        var from = flipped ? new Rectangle(0, 0, texture.Width, -texture.Height) : new Rectangle(0, 0, texture.Width, texture.Height);
        Rl.DrawTexturePro(texture, from, new Rectangle(0, 0, width, height), Vector2.Zero, 0, RlColor.White);
        if (shader is not null)
            Rl.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private static unsafe bool Export(Texture2D texture, string path)
    {
        var image = Rl.LoadImageFromTexture(texture);
        try
        {
            Rl.ImageFlipVertical(ref image);
            Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            // Text edges blend into the target's alpha; a screenshot is what the window shows, opaque.
            var pixels = new Span<byte>(image.Data, image.Width * image.Height * 4);
            for (var i = 3; i < pixels.Length; i += 4)
                pixels[i] = 255;

            var full = Path.GetFullPath(path);
            var directory = Path.GetDirectoryName(full)!;
            Directory.CreateDirectory(directory);
            // raylib picks the format from the extension: write a .png beside the target, then rename.
            var temporary = Path.Combine(directory, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + ".png");
            if (!Rl.ExportImage(image, temporary))
            {
                File.Delete(temporary);
                EngineLog.Error("Screenshot " + path + " not saved: the image could not be written to " + directory + ".");
                return false;
            }
            File.Move(temporary, full, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("Screenshot " + path + " not saved: " + ex.Message);
            return false;
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    private static int MonitorRate()
    {
        var rate = Rl.GetMonitorRefreshRate(Rl.GetCurrentMonitor());
        return rate > 0 ? rate : 60;
    }

    private static RlColor ToRaylib(Color color) => new(color.R8, color.G8, color.B8, color.A8);
}

using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Vorn.Engine.Raylib;

/// <summary>
/// A desktop window through raylib: presents frames at the display rate, reads keyboard and mouse,
/// saves screenshots. raylib has one window per process and its GL context belongs to the thread
/// that created the backend, so every call must come from that thread.
/// </summary>
public sealed class RaylibBackend : IBackend
{
    private static int _windowsOpen;

    private readonly FontCache _fonts;
    private readonly int _targetFps;
    private DrawList? _lastFrame;
    private bool _disposed;

    /// <exception cref="NoDisplayException">No display could be opened.</exception>
    public RaylibBackend(RaylibWindowOptions? options = null)
    {
        options ??= new RaylibWindowOptions();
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

        var fontFiles = new FontFiles(options.FontDirectories ?? FontFiles.SystemDirectories());
        _fonts = new FontCache(fontFiles, options.FontCacheDirectory ?? RaylibWindowOptions.DefaultFontCacheDirectory());
        Fonts = fontFiles;
    }

    public string Name => "raylib";

    public (int Width, int Height) ScreenSize => (Rl.GetScreenWidth(), Rl.GetScreenHeight());

    public bool CloseRequested { get; private set; }

    public bool PacesFrames => _targetFps > 0;

    /// <summary>The font files text is drawn with.</summary>
    public FontFiles Fonts { get; }

    /// <summary>The font file a text is drawn with, null for the built-in font.</summary>
    public string? FontFileFor(string text) => _fonts.FileFor(text);

    public void PollInput(InputState input)
    {
        input.BeginFrame();
        foreach (var (key, raylibKey) in KeyMap.Keys)
            Apply(Rl.IsKeyDown(raylibKey), Rl.IsKeyPressed(raylibKey), down => input.SetKey(key, down));
        foreach (var (button, raylibButton) in KeyMap.Buttons)
            Apply(Rl.IsMouseButtonDown(raylibButton), Rl.IsMouseButtonPressed(raylibButton), down => input.SetButton(button, down));
        input.MousePosition = Rl.GetMousePosition();
        input.ScrollDelta = Rl.GetMouseWheelMove();
        CloseRequested = Rl.WindowShouldClose();
    }

    public void Present(DrawList frame)
    {
        _lastFrame = frame;
        Rl.BeginDrawing();
        Draw(frame);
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
            Rl.BeginTextureMode(target);
            Draw(frame);
            Rlgl.DrawRenderBatchActive();
            Rl.EndTextureMode();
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
        Rl.CloseWindow();
        Volatile.Write(ref _windowsOpen, 0);
    }

    private void Draw(DrawList frame)
    {
        Rl.ClearBackground(ToRaylib(frame.ClearColor));
        foreach (var command in frame.Commands)
        {
            switch (command)
            {
                case FillRectCommand fill:
                    Rl.DrawRectangleRec(new Rectangle(fill.Rect.X, fill.Rect.Y, fill.Rect.Width, fill.Rect.Height), ToRaylib(fill.Color));
                    break;
                case TextCommand text when text.Text.Length > 0:
                    var (font, spacing) = _fonts.Get(text.Text, text.Size);
                    var position = text.Position;
                    if (text.Align != TextAlign.Left)
                    {
                        var width = Rl.MeasureTextEx(font, text.Text, text.Size, spacing).X;
                        position.X -= text.Align == TextAlign.Center ? width / 2 : width;
                    }
                    Rl.DrawTextEx(font, text.Text, position, text.Size, spacing, ToRaylib(text.Color));
                    break;
            }
        }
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

    /// <summary>A press and release between two polls still shows as pressed then released.</summary>
    private static void Apply(bool down, bool pressed, Action<bool> set)
    {
        if (pressed && !down)
            set(true);
        set(down);
    }

    private static int MonitorRate()
    {
        var rate = Rl.GetMonitorRefreshRate(Rl.GetCurrentMonitor());
        return rate > 0 ? rate : 60;
    }

    private static RlColor ToRaylib(Color color) => new(color.R8, color.G8, color.B8, color.A8);
}

using System.Diagnostics;
using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Raylib;

namespace Vorn.Bench.Goals.ScreenEffects;

/// <summary>
/// What the radial blur and the colour shift cost a 1280 × 720 window frame (raylib under Xvfb, drawn
/// by llvmpipe): frames with both effects on against the same frames with both off. The scene is one
/// full-screen sprite, so the plain frame is one full-screen pass and a present. With the effects the
/// frame makes four: the scene into the camera's image, the halving 12-sample blur (a quarter of the
/// pixels, three reads each), the copy back up and the colour shift onto the screen. On a software
/// renderer each pass costs about what the whole plain frame does, so 3× is out of reach by design;
/// the limit of 4× sits above the measured 3.2–3.5× and catches a pass or a sample loop added by mistake.
/// </summary>
internal sealed class ScreenEffectsFrameTimeGoal : RatioGoal
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int Frames = 40;

    private RaylibBackend? _backend;
    private World? _world;
    private RadialBlur? _blur;
    private Red2Orange? _shift;

    public override string Name => "radial blur + colour shift, window 1280×720: frame time against no effects";

    public override GoalLimit Limit => GoalLimit.AtMost(4);

    public override int Rounds => 7;

    public override void Setup()
    {
        if (!DisplayProbe.CanOpenDisplay(out var reason))
            throw new NoDisplayException(reason);
        _backend = new RaylibBackend(new RaylibWindowOptions { Width = Width, Height = Height, TargetFps = 0, Resizable = false, Title = "Vorn screen effects goal" });
        _world = new World(_backend, new ManualClock());
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = Height / 200f;
        camera.Transform.Position = new Vector3(0, 0, -10);
        _blur = camera.GameObject.AddComponent<RadialBlur>();
        _blur.blurShader = Shader.Find(BuiltinShaders.RadialBlur);
        _shift = camera.GameObject.AddComponent<Red2Orange>();
        var backdrop = new GameObject("backdrop").AddComponent<SpriteRenderer>();
        backdrop.Texture = Texture.FromEncoded("backdrop.tga", StripesTga());
        RadialBlur.DoBlur(0.006f, Vector3.Zero);
        _world.RunFrame();
    }

    protected override double MeasureA() => Time(on: true);

    protected override double MeasureB() => Time(on: false);

    protected override void Cleanup()
    {
        _world?.Dispose();
        _backend?.Dispose();
    }

    /// <summary>Milliseconds for the frames with both effects on or off; one frame first to settle the switch.</summary>
    private double Time(bool on)
    {
        _blur!.Enabled = on;
        _shift!.Enabled = on;
        _world!.RunFrame();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < Frames; i++)
            _world.RunFrame();
        return watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>Red and blue stripes, something for both effects to change, as an uncompressed TGA (rows from the top, BGRA).</summary>
    private static byte[] StripesTga()
    {
        const int header = 18;
        var image = new byte[header + Width * Height * 4];
        image[2] = 2; // uncompressed true colour
        BitConverter.TryWriteBytes(image.AsSpan(12), (ushort)Width);
        BitConverter.TryWriteBytes(image.AsSpan(14), (ushort)Height);
        image[16] = 32;
        image[17] = 0x28; // 8 alpha bits, origin top left
        for (var i = 0; i < Width * Height; i++)
        {
            var red = i % Width / 32 % 2 == 0;
            var at = header + i * 4;
            (image[at], image[at + 1], image[at + 2], image[at + 3]) = red ? ((byte)40, (byte)40, (byte)230, (byte)255) : ((byte)230, (byte)40, (byte)40, (byte)255);
        }
        return image;
    }
}

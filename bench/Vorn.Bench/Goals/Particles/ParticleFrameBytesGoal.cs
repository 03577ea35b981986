using Vorn.Bench.Goals.Engine;
using Vorn.Engine;

namespace Vorn.Bench.Goals.Particles;

/// <summary>
/// A headless frame of four looping particle systems, drawn by a camera (rate and bursts, every
/// shape, gravity, colour and size over life, one textured, one behind a child of a scaled parent):
/// once warm, the particles phase and the drawing allocate nothing.
/// </summary>
internal sealed class ParticleFrameBytesGoal : OpenedWorldFrameBytesGoal
{
    public override string Name => "particle systems, headless: bytes allocated per frame";

    protected override (World World, IDisposable Owner) Open()
    {
        var host = new HeadlessHost();
        var world = host.World;
        var camera = new GameObject(world, "camera").AddComponent<Camera>();
        camera.Transform.Position = new System.Numerics.Vector3(0, 0, -10);
        var parent = new GameObject(world, "parent");
        parent.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 2);
        var shapes = Enum.GetValues<ParticleShapeType>();
        for (var i = 0; i < shapes.Length; i++)
        {
            var o = new GameObject(world, "fx " + i);
            o.SetActive(false);
            if (i == 3)
                o.Transform.SetParent(parent.Transform, keepWorldPose: false);
            var system = o.AddComponent<ParticleSystem>();
            system.Main.Duration = 0.7f + i * 0.3f;
            system.Main.StartLifetime = new ParticleRange(0.4f, 1.2f);
            system.Main.GravityModifier = 0.2f * i;
            system.Main.ScalingMode = (ParticleScalingMode)(i % 3);
            system.Main.StartDelay = 0.1f * i;
            system.Shape.Type = shapes[i];
            system.Emission.RateOverTime = 60;
            system.Emission.SetBursts([new ParticleBurst(0, 20), new ParticleBurst(0.3f, 10)]);
            system.ColorOverLifetime.Enabled = true;
            system.ColorOverLifetime.Color = new ParticleGradient([0, 1], [Color.White, Color.Clear]);
            system.SizeOverLifetime.Enabled = i % 2 == 0;
            system.SizeOverLifetime.Size = new ParticleCurve([0, 0.5f, 1], [0.2f, 1, 0]);
            if (i == 0)
                system.Texture = new RenderTexture(4, 4);
            o.SetActive(true);
        }
        return (world, host);
    }
}

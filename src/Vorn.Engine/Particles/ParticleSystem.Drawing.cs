using System.Numerics;

namespace Vorn.Engine;

public sealed partial class ParticleSystem
{
    /// <summary>
    /// One batch for the camera drawing: each particle a square of its size in the camera's image plane
    /// (facing the camera), textured corner to corner and tinted by its colour, in the order the
    /// particles are kept. Particles behind a perspective camera are left out.
    /// </summary>
    public override void Draw(DrawList frame)
    {
        if (frame.Camera is not { } camera || _particles.Count == 0)
            return;
        var (emitterToWorld, sizeScale) = EmitterSpace();
        var projection = camera.ProjectionMatrix;
        var toClip = emitterToWorld * camera.WorldToCameraMatrix * projection;
        var p = _particles;
        var count = p.Count;
        var perspective = !camera.Orthographic;
        var visible = perspective ? CountInFront(toClip) : count;
        if (visible == 0)
            return;

        // A step along the camera's own x and y axes, in clip space: the first two rows of the projection.
        var right = new Vector4(projection.M11, projection.M12, projection.M13, projection.M14);
        var up = new Vector4(projection.M21, projection.M22, projection.M23, projection.M24);
        var (width, height) = ((float)camera.PixelWidth, (float)camera.PixelHeight);
        var command = frame.Mesh(4 * visible, 6 * visible, Texture, Material, SortingOrder);
        var vertices = command.Vertices();
        var indices = command.Indices();
        var v = 0;
        for (var i = 0; i < count; i++)
        {
            if (perspective && !(ClipW(i, toClip) > 0))
                continue;
            var centre = Vector4.Transform(new Vector4(p.PositionX[i], p.PositionY[i], p.PositionZ[i], 1), toClip);
            var life = LifeFraction(p.Age[i], p.Lifetime[i]);
            var half = SizeAt(p.Size[i], life) * 0.5f;
            var color = ColorAt(p.Color[i], life);
            var across = right * (half * sizeScale.X);
            var upward = up * (half * sizeScale.Y);
            vertices[v] = new MeshVertex(Window(centre - across - upward, width, height), new Vector2(0, 1), color);
            vertices[v + 1] = new MeshVertex(Window(centre + across - upward, width, height), new Vector2(1, 1), color);
            vertices[v + 2] = new MeshVertex(Window(centre + across + upward, width, height), new Vector2(1, 0), color);
            vertices[v + 3] = new MeshVertex(Window(centre - across + upward, width, height), new Vector2(0, 0), color);
            var at = v / 4 * 6;
            (indices[at], indices[at + 1], indices[at + 2]) = (v, v + 1, v + 2);
            (indices[at + 3], indices[at + 4], indices[at + 5]) = (v, v + 2, v + 3);
            v += 4;
        }
    }

    /// <summary>From the system's own space to the world, and the scale of the particles' size, by the scaling mode.</summary>
    private (Matrix4x4 ToWorld, Vector2 SizeScale) EmitterSpace()
    {
        var transform = Transform;
        switch (Main.ScalingMode)
        {
            case ParticleScalingMode.Hierarchy:
            {
                var scale = transform.LossyScale;
                return (transform.LocalToWorldMatrix, new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)));
            }
            case ParticleScalingMode.Local:
            {
                var scale = transform.LocalScale;
                return (Matrix4x4.CreateScale(scale) * Placement(transform), new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)));
            }
            default:
                return (Placement(transform), Vector2.One);
        }
    }

    private static Matrix4x4 Placement(Transform transform) =>
        Matrix4x4.CreateFromQuaternion(transform.Rotation) * Matrix4x4.CreateTranslation(transform.Position);

    private int CountInFront(Matrix4x4 toClip)
    {
        var front = 0;
        for (var i = 0; i < _particles.Count; i++)
        {
            if (ClipW(i, toClip) > 0)
                front++;
        }
        return front;
    }

    /// <summary>Particle <paramref name="i"/>'s clip-space w: above 0 in front of a perspective camera.</summary>
    private float ClipW(int i, in Matrix4x4 toClip) =>
        _particles.PositionX[i] * toClip.M14 + _particles.PositionY[i] * toClip.M24 + _particles.PositionZ[i] * toClip.M34 + toClip.M44;

    /// <summary>Clip space to window pixels (origin top left).</summary>
    private static Vector2 Window(Vector4 clip, float width, float height)
    {
        var w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector2((clip.X / w + 1) / 2 * width, height - (clip.Y / w + 1) / 2 * height);
    }
}

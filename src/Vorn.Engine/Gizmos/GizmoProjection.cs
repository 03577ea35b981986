using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// World points to window pixels (origin top left) through a camera's view and projection, with
/// lines cut at the near plane so that a line running behind the camera still draws its visible part.
/// </summary>
internal readonly struct GizmoProjection(Matrix4x4 worldToClip, int width, int height)
{
    /// <summary>The visible part of the line from <paramref name="from"/> to <paramref name="to"/>; false when none of it is in front of the camera.</summary>
    public bool TryProject(Vector3 from, Vector3 to, out Vector2 a, out Vector2 b)
    {
        var clipA = Vector4.Transform(new Vector4(from, 1), worldToClip);
        var clipB = Vector4.Transform(new Vector4(to, 1), worldToClip);
        // Clip depth is 0 at the near plane and grows into the view.
        var inFrontA = clipA.Z >= 0;
        var inFrontB = clipB.Z >= 0;
        if (!inFrontA && !inFrontB)
        {
            a = b = default;
            return false;
        }
        if (inFrontA != inFrontB)
        {
            var cut = Vector4.Lerp(clipA, clipB, clipA.Z / (clipA.Z - clipB.Z));
            if (inFrontA)
                clipB = cut;
            else
                clipA = cut;
        }
        a = ToWindow(clipA);
        b = ToWindow(clipB);
        return true;
    }

    /// <summary>Every point projected; false when any lies behind the near plane (a box partly behind the camera is left out).</summary>
    public bool TryProjectAll(ReadOnlySpan<Vector3> points, Span<Vector2> window)
    {
        for (var i = 0; i < points.Length; i++)
        {
            var clip = Vector4.Transform(new Vector4(points[i], 1), worldToClip);
            if (clip.Z < 0)
                return false;
            window[i] = ToWindow(clip);
        }
        return true;
    }

    private Vector2 ToWindow(Vector4 clip)
    {
        var w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector2((clip.X / w + 1) / 2 * width, height - (clip.Y / w + 1) / 2 * height);
    }
}

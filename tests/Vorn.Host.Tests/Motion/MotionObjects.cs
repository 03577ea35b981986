using System.Numerics;
using Vorn.Engine;

namespace Vorn.Host.Tests.Motion;

internal static class MotionObjects
{
    /// <summary>A new object's transform, turned by <paramref name="yaw"/> degrees about y, at <paramref name="position"/>.</summary>
    public static Transform Turned(this HeadlessHost host, string name, float yaw, Vector3 position = default)
    {
        var t = new GameObject(host.World, name).Transform;
        t.EulerAngles = new Vector3(0, yaw, 0);
        t.Position = position;
        return t;
    }
}

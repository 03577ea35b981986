using System.Numerics;

namespace Vorn.Engine;

/// <summary>Smoothing steps that follow a moving goal without springing past it.</summary>
public static class Damping
{
    /// <summary>The shortest smoothing time: anything shorter (0, negative, NaN) reaches the target in the step.</summary>
    public const float MinimumSmoothTime = 1e-4f;

    /// <summary>
    /// One step of a critically damped spring from <paramref name="current"/> towards
    /// <paramref name="target"/>, reaching it in about <paramref name="smoothTime"/> seconds. The
    /// spring's state is <paramref name="velocity"/>, which the caller keeps between steps. The decay
    /// uses the usual closed-form approximation of e^-x, so equal times give nearly equal paths
    /// whatever the frame rate. The point never passes the target: a step that would land beyond it
    /// stops on it with zero velocity. <paramref name="maxSpeed"/> caps the speed (world units per
    /// second). A step of no time (0, negative or NaN) changes nothing.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        if (!(deltaTime > 0))
            return current;
        if (!(smoothTime >= MinimumSmoothTime))
        {
            velocity = Vector3.Zero;
            return target;
        }
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

        var change = current - target;
        if (maxSpeed < float.PositiveInfinity)
        {
            var maxChange = MathF.Max(0, maxSpeed) * smoothTime;
            var lengthSquared = change.LengthSquared();
            if (lengthSquared > maxChange * maxChange)
                change *= maxChange / MathF.Sqrt(lengthSquared);
        }
        var reachable = current - change;

        var pull = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * pull) * decay;
        var next = reachable + (change + pull) * decay;

        if (Vector3.Dot(target - current, next - target) > 0)
        {
            velocity = Vector3.Zero;
            return target;
        }
        return next;
    }
}

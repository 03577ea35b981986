using System.Collections;
using System.Numerics;
using Vorn.Engine;

public sealed partial class CameraShake
{
    private const float FullCycle = 6.2831855f;

    /// <summary>One shake of one camera, resumed once per frame until its cycles or its strength run out.</summary>
    private IEnumerator DoShake_Internal(Camera cam, Vector3 seed, ShakeParameters shake, Action? callback)
    {
        if (cancelling)
            yield return null;

        // The seed lies in the unit ball, so -1 is the common sign on every axis.
        var mod1 = seed.X > 0.5f ? 1 : -1;
        var mod2 = seed.Y > 0.5f ? 1 : -1;
        var mod3 = seed.Z > 0.5f ? 1 : -1;
        if (!shaking)
        {
            shaking = true;
            Notify(cameraShakeStarted);
        }
        shakeCount[cam] = shakeCount.GetValueOrDefault(cam) + 1;

        // The overlay's pixel scale always comes from the first camera of the list, whichever this one is.
        var first = cameras.Count > 0 ? cameras[0] : cam;
        var pixelWidth = GetPixelWidth(first.Transform, first);
        var currentShakes = shake.numberOfShakes;
        var shakeDistance = shake.distance;
        var rotationStrength = 1f;
        var startTime = World.Time.Time;
        var scale = shake.multiplyByTimeScale ? (float)World.Time.TimeScale : 1;
        var pixelScale = scale * pixelWidth * shake.guiShakeModifier;

        var transform = cam.Transform;
        var state = new ShakeState(transform.Position, transform.Rotation, new Vector2(shakeRect.X, shakeRect.Y));
        if (!states.TryGetValue(cam, out var list))
        {
            list = [];
            states.Add(cam, list);
        }
        list.Add(state);

        var a = shake.shakeAmount;
        var r = shake.rotationAmount;
        while (currentShakes > 0 && !cam.IsDestroyed
            && (!checkForMinimumValues || r.LengthSquared() == 0 || rotationStrength > minRotationValue)
            && (!checkForMinimumValues || a.LengthSquared() == 0 || shake.distance == 0 || shakeDistance > minShakeValue))
        {
            var now = World.Time.Time;
            var phase = (float)((now - startTime) * shake.speed);
            var (s, c) = MathF.SinCos(phase);
            // Position follows (sin, cos, sin) and rotation (cos, sin, cos).
            state.shakePosition = new Vector3(s * mod1 * a.X, c * mod2 * a.Y, s * mod3 * a.Z) * (shakeDistance * scale);
            state.shakeRotation = Angles.Euler(new Vector3(c * mod1 * r.X, s * mod2 * r.Y, c * mod3 * r.Z) * (rotationStrength * scale));
            // The view moves against the shake; window pixels run down, so the overlay follows the scene with y as it is.
            state.guiShakePosition = new Vector2(-s * mod1 * a.X, c * mod2 * a.Y) * (shakeDistance * pixelScale);

            var offset = GetGeometricAvg(list, position: true);
            var rotation = NormalizeQuaternion(GetAvgRotation(list));
            cam.WorldToCameraMatrix = ShakenView(transform, offset, rotation);
            var overlay = GetGeometricAvg(list, position: false);
            shakeRect = shakeRect with { X = overlay.X, Y = overlay.Y };

            if (phase > FullCycle)
            {
                startTime = now;
                var k = Math.Clamp(shake.decay, 0, 1);
                shakeDistance *= 1 - k;
                rotationStrength *= 1 - k;
                currentShakes--;
            }
            NotifyShake(cam, offset, rotation);
            yield return null;
        }

        var remaining = shakeCount.GetValueOrDefault(cam) - 1;
        shakeCount[cam] = remaining;
        if (remaining != 0)
        {
            list.Remove(state);
        }
        else
        {
            shaking = false;
            ResetState(cam);
            Notify(allCameraShakesCompleted);
        }
        Notify(callback);
    }

    /// <summary>The camera's own view again, the overlay offset back to 0, its shakes forgotten.</summary>
    private void ResetState(Camera cam)
    {
        cam.ResetWorldToCameraMatrix();
        shakeRect = shakeRect with { X = 0, Y = 0 };
        if (states.TryGetValue(cam, out var list))
            list.Clear();
    }
}

using System.Collections;
using System.Numerics;
using Vorn.Engine;

public sealed partial class CameraShake
{
    /// <summary>Ends every shake at once: views reset, no event, no callback. Ignored while idle or fading out.</summary>
    public void DoCancelShake()
    {
        if (!shaking || cancelling)
            return;
        EndEverything();
    }

    /// <summary>Fades every shake out over <paramref name="time"/> seconds. Ignored while idle or already fading out.</summary>
    public void DoCancelShake(float time)
    {
        if (!shaking || cancelling)
            return;
        StopAllRoutines();
        StartRoutine(DoResetState(cameras, shakeCount, time));
    }

    // A camera must not keep a shaken view once nothing runs that would hand it back.
    protected override void OnDisable()
    {
        if (shaking || cancelling)
            EndEverything();
    }

    private void EndEverything()
    {
        shaking = false;
        cancelling = false;
        StopAllRoutines();
        foreach (var cam in cameras)
        {
            if (shakeCount.ContainsKey(cam))
                shakeCount[cam] = 0;
            ResetState(cam);
        }
    }

    /// <summary>
    /// The timed cancel: takes each view's offset and rotation as they are now and eases both to
    /// nothing over <paramref name="time"/>, then hands every camera its own view back.
    /// </summary>
    private IEnumerator DoResetState(List<Camera> cams, Dictionary<Camera, int> counts, float time)
    {
        offsetCache.Clear();
        rotationCache.Clear();
        foreach (var cam in cams)
        {
            // The view is W × TRS(p, q, (1, 1, -1)) in row vectors: what follows W is the shake.
            var shaken = Inverse(cam.Transform.WorldToLocalMatrix) * cam.WorldToCameraMatrix;
            offsetCache.Add(shaken.Translation);
            rotationCache.Add(QuaternionFromMatrix(FlipZ * shaken));
            if (counts.ContainsKey(cam))
                counts[cam] = 0;
            if (states.TryGetValue(cam, out var list))
                list.Clear();
        }

        var own = GetComponent<Camera>();
        var t = 0f;
        var x0 = shakeRect.X;
        var y0 = shakeRect.Y;
        cancelling = true;
        var count = Math.Min(cams.Count, offsetCache.Count);
        while (t < time)
        {
            var k = Math.Clamp(t / time, 0, 1);
            for (var i = 0; i < count; i++)
            {
                if (cams[i].IsDestroyed)
                    continue;
                shakeRect = shakeRect with { X = x0 * (1 - k), Y = y0 * (1 - k) };
                var p = offsetCache[i] * (1 - k);
                var q = Quaternion.Slerp(rotationCache[i], Quaternion.Identity, k);
                cams[i].WorldToCameraMatrix = ShakenView(cams[i].Transform, p, q);
                NotifyShake(own, p, q);
            }
            t += World.Time.DeltaTime;
            yield return null;
        }

        foreach (var cam in cams)
            cam.ResetWorldToCameraMatrix();
        shakeRect = shakeRect with { X = 0, Y = 0 };
        shaking = false;
        cancelling = false;
    }
}

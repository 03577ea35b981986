namespace Vorn.Engine;

public sealed partial class World
{
    private readonly List<Camera> _cameras = [];
    private readonly List<IImageEffect> _effects = [];

    /// <summary>Frame being built, temporary render textures, shaders by name.</summary>
    public RenderingState Rendering { get; } = new();

    /// <summary>Enabled cameras in render order: by depth, equal depths in creation order.</summary>
    internal void CollectCameras(List<Camera> cameras)
    {
        cameras.Clear();
        foreach (var camera in _allCameras)
        {
            if (!camera.IsActiveAndEnabled)
                continue;
            // Insertion keeps creation order among equal depths; a world has a handful of cameras.
            var at = cameras.Count;
            while (at > 0 && cameras[at - 1].Depth > camera.Depth)
                at--;
            cameras.Insert(at, camera);
        }
    }

    /// <summary>Every enabled camera by depth; without any camera, drawables draw straight to the screen.</summary>
    private void RenderCameras(DrawList frame, List<Drawable> drawables)
    {
        var cameras = _cameras;
        CollectCameras(cameras);
        if (cameras.Count == 0)
        {
            DrawAll(frame, drawables, -1);
            return;
        }
        foreach (var camera in cameras)
        {
            try
            {
                RenderCamera(frame, camera, drawables);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
        frame.Camera = null;
        if (frame.Target is not null)
            frame.SetTarget(null, clear: null);
    }

    /// <summary>
    /// Draws into the camera's target; with post-processing steps, into a temporary image that goes
    /// through each step in component order, the last one writing the camera's target. A camera that
    /// does not clear stacks on what the cameras below drew: its last step writes a temporary image,
    /// which is then drawn over the target, so the image below shows where the camera drew nothing.
    /// </summary>
    private void RenderCamera(DrawList frame, Camera camera, List<Drawable> drawables)
    {
        var effects = _effects;
        effects.Clear();
        var owner = camera.GameObject;
        for (var i = 0; i < owner.ComponentCount; i++)
        {
            if (owner.ComponentAt(i) is Behaviour { Started: true, IsActiveAndEnabled: true } and IImageEffect effect)
                effects.Add(effect);
        }
        var final = camera.TargetTexture;
        var clear = camera.ClearFlags == CameraClearFlags.SolidColor ? camera.BackgroundColor : (Color?)null;
        var image = effects.Count == 0 ? final : Rendering.Pool.Get(camera.PixelWidth, camera.PixelHeight);
        frame.SetTarget(image, effects.Count == 0 ? clear : clear ?? Color.Clear);
        frame.Camera = camera;
        DrawAll(frame, drawables, camera.CullingMask);
        frame.Camera = null;
        if (effects.Count == 0)
            return;

        var stacked = clear is null;
        var source = image!;
        for (var i = 0; i < effects.Count; i++)
        {
            var last = i == effects.Count - 1;
            var destination = last && !stacked ? final : Rendering.Pool.Get(source.Width, source.Height);
            try
            {
                effects[i].OnRenderImage(source, destination);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
            Rendering.Pool.Return(source);
            if (destination is null)
                return;
            source = destination;
        }
        if (!stacked)
            return;
        // Commands run in order, so the image is drawn before anything that takes it from the pool again.
        frame.SetTarget(final, clear: null);
        frame.Image(source, null, new Rect(0, 0, source.Width, source.Height), Color.White);
        Rendering.Pool.Return(source);
    }

    /// <summary>The drawables of objects on the layers of <paramref name="cullingMask"/>.</summary>
    private static void DrawAll(DrawList frame, List<Drawable> drawables, int cullingMask)
    {
        foreach (var drawable in drawables)
        {
            if ((cullingMask & (1 << drawable.GameObject.Layer)) == 0)
                continue;
            try
            {
                drawable.Draw(frame);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }
}

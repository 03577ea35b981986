namespace Vorn.Engine;

public sealed partial class World
{
    /// <summary>Frame being built, temporary render textures, shaders by name.</summary>
    public RenderingState Rendering { get; } = new();

    /// <summary>Every enabled camera by depth; without any camera, drawables draw straight to the screen.</summary>
    private void RenderCameras(DrawList frame, List<Drawable> drawables)
    {
        var cameras = Camera.AllCameras(this);
        if (cameras.Count == 0)
        {
            DrawAll(frame, drawables);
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
    /// through each step in component order, the last one writing the camera's target.
    /// </summary>
    private void RenderCamera(DrawList frame, Camera camera, List<Drawable> drawables)
    {
        var effects = camera.GameObject.Components
            .OfType<Behaviour>()
            .Where(b => b is IImageEffect && b.IsActiveAndEnabled && b.Started)
            .Cast<IImageEffect>()
            .ToArray();
        var final = camera.TargetTexture;
        var clear = camera.ClearFlags == CameraClearFlags.SolidColor ? camera.BackgroundColor : (Color?)null;
        var image = effects.Length == 0 ? final : Rendering.Pool.Get(camera.PixelWidth, camera.PixelHeight);
        frame.SetTarget(image, effects.Length == 0 ? clear : clear ?? Color.Clear);
        frame.Camera = camera;
        DrawAll(frame, drawables);
        frame.Camera = null;
        if (effects.Length == 0)
            return;

        var source = image!;
        for (var i = 0; i < effects.Length; i++)
        {
            var destination = i == effects.Length - 1 ? final : Rendering.Pool.Get(source.Width, source.Height);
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
                break;
            source = destination;
        }
    }

    private static void DrawAll(DrawList frame, List<Drawable> drawables)
    {
        foreach (var drawable in drawables)
        {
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

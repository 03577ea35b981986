using Vorn.Engine.Raylib;

namespace Vorn.Window.Tests.Drawing;

/// <summary>Screenshots the drawing tests look at: also copied to the folder VORN_KEEP_SHOTS names, when set, to be looked at by people.</summary>
internal static class Screenshots
{
    public static Png Save(RaylibBackend backend, string folder, string name)
    {
        var path = Path.Combine(folder, name);
        Assert.True(backend.Display.SaveScreenshot(path));
        var keep = Environment.GetEnvironmentVariable("VORN_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep))
            File.Copy(path, Path.Combine(keep, name), overwrite: true);
        return Png.Load(path);
    }
}

using Vorn.Engine;

public sealed partial class Bootstrap
{
    public const int BOOT_SCENE_INDEX = 0;
    public const string BOOT_SCENE_NAME = "Boot";

    /// <summary>
    /// Registers scene 0: one object carrying the log file writer, added first so the whole boot is
    /// in the log file, and the boot component.
    /// </summary>
    public static void RegisterBootScene(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.RegisterScene(BOOT_SCENE_INDEX, BOOT_SCENE_NAME, static w =>
        {
            var boot = new GameObject(w, TAG);
            boot.AddComponent<Log2File>();
            boot.AddComponent<Bootstrap>();
        });
    }
}

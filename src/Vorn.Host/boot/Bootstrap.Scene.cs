using Vorn.Engine;

public sealed partial class Bootstrap
{
    public const int BOOT_SCENE_INDEX = 0;
    public const string BOOT_SCENE_NAME = "Boot";

    /// <summary>Registers scene 0: one object carrying the boot component.</summary>
    public static void RegisterBootScene(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.RegisterScene(BOOT_SCENE_INDEX, BOOT_SCENE_NAME, static w => new GameObject(w, TAG).AddComponent<Bootstrap>());
    }
}

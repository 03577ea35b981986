using Boot;
using Vorn.Engine;
using Vorn.Host.Tests.Registry;

namespace Vorn.Host.Tests.Boot;

/// <summary>
/// A content world with the built-in boot package, the boot scene as scene 0 and a marked stand-in
/// for the game scene as scene 1, whose content holds the shader collection the boot warms up.
/// </summary>
internal sealed class BootstrapWorld : IDisposable
{
    public const string GameSceneMarker = "GameSceneMarker";

    public BootstrapWorld(bool withShaders = true)
    {
        C = new ContentWorld();
        C.Pack("base", "installed").Bundle("assetbundle/text.bundle", "base", ("assets/res/text/welcome.txt", "welcome"));
        if (withShaders)
            C.Bundle("assetbundle/shader_collection.bundle", "base", ("assets/res/shadervariants.shadervariants", ContentWorld.ShaderCollection));
        C.Write();
        BootPackage.Register(World);
        Bootstrap.RegisterBootScene(World);
        World.RegisterScene(1, "Game", static w => _ = new GameObject(w, GameSceneMarker));
    }

    public ContentWorld C { get; }

    public HeadlessHost Host => C.Host;

    public World World => C.Host.World;

    public Bootstrap? Boot => World.FindObjectOfType<Bootstrap>();

    /// <summary>Loads the boot scene and runs frames until scene 1 is there or the boot failed (bounded).</summary>
    public void Boot0()
    {
        World.LoadSceneNow(0);
        Host.RunUntil(() => World.ActiveSceneIndex == 1 || C.Failed, TimeSpan.FromSeconds(15));
    }

    public IReadOnlyList<string> Lines(LogLevel level) => C.Lines(level);

    public void Dispose() => C.Dispose();
}

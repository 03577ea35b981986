/*
 * Puts the Game package description and its atlas picture into two bundles of an installed content
 * set, then takes them through UIAssetManager. The order matters: the content world is initialised
 * first, the package is registered next, and only then can an item be loaded by its address and
 * unloaded again.
 */
using Vorn.Engine;
using Vorn.Host.Tests.Registry;
using Vorn.UI;
using Xunit;

namespace Vorn.Host.Tests.UI;

/// <summary>UI packages streamed from an installed content set through the real asset registry.</summary>
public sealed class UIPackageStreamingTests
{
    /// <summary>
    /// The 1 by 1 texture size asserted below comes from this picture, not from the 64 by 64 rect
    /// of bg_img.
    /// </summary>
    private const string OnePixelPng = "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNk+M9QDwADhgGAWjR9awAAAABJRU5ErkJggg==";

    [Fact]
    public void APackageFromTheContentSetRegistersAndServesItsAtlasAsATextureUntilUnloaded()
    {
        using var w = new ContentWorld();
        w.Pack("base", "installed")
            .Bundle("assetbundle/ui_bytes.bundle", "base", ("assets/res/ui/game_fui.bytes", UIFixtures.Game))
            .Bundle("assetbundle/ui/game.bundle", "base",
                [new BundleInput("assets/res/ui/game_atlas0.png", AssetKind.Texture, Convert.FromBase64String(OnePixelPng))]);
        var init = w.Init();
        Assert.Equal(RoutineState.Finished, init.State);
        try
        {
            var finished = 0;
            UIAssetManager.InitAsync("Assets/Res/UI", ["Game"], () => finished++);
            w.Host.RunUntil(() => finished > 0, TimeSpan.FromSeconds(10));
            var loaded = 0;
            // The address names an image, but the image is cut from atlas0, so the atlas is what
            // the test inspects.
            var request = UIAssetManager.LoadUrl("ui://Game/bg_img", () => loaded++);
            w.Host.RunUntil(() => loaded > 0, TimeSpan.FromSeconds(10));

            var atlas = UIPackage.GetByName("Game")!.GetItemByName("atlas0")!;
            var texture = Assert.IsType<Texture>(atlas.GetAsset());
            Assert.Equal((1, 1), (texture.Width, texture.Height));

            UIAssetManager.Unload(request);
            Assert.False(atlas.IsAssetLoaded);
            Assert.Null(atlas.GetAsset());
            Assert.Empty(w.Lines(LogLevel.Assertion));
        }
        finally
        {
            // The manager is reached through static calls, so it is torn down even when an
            // assertion fails, and before the world is disposed.
            UIAssetManager.Destroy();
        }
    }
}

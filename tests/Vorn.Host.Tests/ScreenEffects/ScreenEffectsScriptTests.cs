/*
 * Drives the screen effects from Lua, once through a script given here and otherwise through the
 * demo's own keys. Each test starts the demo in a fresh LuaHostWorld, queues key changes or runs a
 * chunk, then steps the host so that scripts and rendering can react. Results are read from the
 * main camera's components, the last displayed frame, the log and the pool's count of lent
 * textures. That count shows whether a script gave back the texture it was handed.
 */
using Vorn.Engine;
using Vorn.Host.Tests.LuaHost;
using Vorn.UI;

namespace Vorn.Host.Tests.ScreenEffects;

/// <summary>The screen effects as the scripts reach them, on the demo's game scene and its main camera.</summary>
[Collection(ScriptPackCollection.Name)]
public sealed class ScreenEffectsScriptTests
{
    /// <summary>
    /// Only queues the change: the scripts see it once the host is stepped.
    /// </summary>
    private static void Key(LuaHostWorld w, Key key, bool down) => w.Host.Backend.Input.Queue(input => input.SetKey(key, down));

    private static T OnMainCamera<T>(LuaHostWorld w) where T : Component =>
        GameObject.Find(GameScene.MAIN_CAMERA_NAME)!.GetComponent<T>()!;

    [Fact]
    public void A_script_captures_a_frame_blurred_as_its_BlurData_says_and_gives_the_texture_back()
    {
        using var w = new LuaHostWorld();
        // The chunk runs in the demo's own script state, so its global size can be read back after
        // the capture.
        var state = w.StartDemo().MS!;

        Assert.True(state.DoString("""
            local data = BlurData.New()
            data.blurDownSample = 8
            data.blurIteration = 1
            local capture = Vorn.Engine.GameObject.Find("Main Camera"):GetComponent("ScreenBlurEffect")
            capture:EnableBlurRender(data, function(texture)
              size = texture.Width .. "x" .. texture.Height
              Vorn.Engine.RenderTexture.ReleaseTemporary(texture)
            end)
            """));
        w.Host.Step(3);

        // 1280 / 8 by 720 / 8, which shows that the down sample set in Lua reached the effect.
        Assert.Equal("160x90", state.GetGlobal("size"));
        Assert.Equal(1, OnMainCamera<ScreenBlurEffect>(w).BlurIteration);
        Assert.Equal(0, w.World.Rendering.Pool.LentCount);
        Assert.Empty(w.Lines(LogLevel.Error));
    }

    [Fact]
    public void The_demos_blur_keys_are_counted_requests_and_its_toggle_switches_the_colour_shift()
    {
        using var w = new LuaHostWorld();
        w.StartDemo();
        var blur = OnMainCamera<RadialBlur>(w);

        Key(w, Engine.Key.B, true);
        Key(w, Engine.Key.N, true);
        w.Host.Step(3);
        // B and N each hold one request, so the count is 2 while a single RadialBlur serves both.
        Assert.Equal((2, true), (RadialBlur.OverlapCount, blur.Enabled));
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), blur.blurCenter);

        Key(w, Engine.Key.B, false);
        w.Host.Step(2);
        // Letting go of B takes back one request; the blur has to stay on for the one N still
        // holds.
        Assert.Equal((1, true), (RadialBlur.OverlapCount, blur.Enabled));
        Assert.Contains(w.Host.Backend.Display.LastFrame!.Commands.OfType<BlitCommand>(), b => b.TapOffsets is { Count: 4 });

        Key(w, Engine.Key.N, false);
        Key(w, Engine.Key.O, true);
        w.Host.Step(2);
        // The blur goes off only now that the count is 0.
        Assert.Equal((0, false), (RadialBlur.OverlapCount, blur.Enabled));
        Assert.True(OnMainCamera<Red2Orange>(w).Enabled);
        // The order matters: counts go up with the two presses and down with the two releases, and
        // O is handled after the release of N.
        Assert.Equal(["[screenfx] radial blur requests: 1", "[screenfx] radial blur requests: 2", "[screenfx] radial blur requests: 1", "[screenfx] radial blur requests: 0", "[screenfx] colour shift on"],
            w.Lines(LogLevel.Info).Where(l => l.StartsWith("[screenfx]", StringComparison.Ordinal)));
        Assert.Empty(w.Lines(LogLevel.Error));
    }

    [Fact]
    public void The_demos_popup_shows_the_blurred_frame_behind_its_text_and_closing_it_gives_the_texture_back()
    {
        using var w = new LuaHostWorld();
        w.StartDemo();
        w.Host.Step(2);

        // Press and release are queued together, and the popup must open once and stay open after
        // the key is up.
        Key(w, Engine.Key.P, true);
        Key(w, Engine.Key.P, false);
        w.Host.Step(4);

        var background = Assert.IsType<UIImage>(UIRoot.For(w.World).GetChild("screenfx_popup_background"));
        // A quarter of 1280×720 on each side, the size a down sample of 4 gives.
        Assert.Equal((320, 180), (((RenderTexture)background.ExternalTexture!).Width, ((RenderTexture)background.ExternalTexture).Height));
        Assert.Contains("[screenfx] popup over a blurred frame of 320x180", w.Lines(LogLevel.Info));
        Assert.Contains(w.Host.Backend.Display.LastFrame!.Commands.OfType<ImageCommand>(), i => ReferenceEquals(i.Texture, background.ExternalTexture));
        // The popup keeps its texture for as long as it shows it, so one stays lent until it
        // closes.
        Assert.Equal(1, w.World.Rendering.Pool.LentCount);

        // The same key closes the popup, which must remove the image and release its texture.
        Key(w, Engine.Key.P, true);
        Key(w, Engine.Key.P, false);
        w.Host.Step(2);

        Assert.Null(UIRoot.For(w.World).GetChild("screenfx_popup_background"));
        Assert.Equal(0, w.World.Rendering.Pool.LentCount);
        Assert.Equal(Array.Empty<string>(), w.Lines(LogLevel.Error));
    }
}

/*
 * Checks how raw device changes become the per-frame state that game code reads from Input. A test
 * queues actions on the headless backend, and each host step takes one of them, so the n-th queued
 * action is what the n-th frame sees. Once the queue is empty, held state stays as it was, while
 * the marks for "pressed" or "released" and the movement deltas fall away after one frame.
 * Gamepads add a connection state, on which all their controls depend.
 */
using System.Numerics;

namespace Vorn.Engine.Tests.Devices;

public sealed class InputTests
{
    [Theory]
    [InlineData(Key.A)]
    [InlineData(Key.Keypad7)]
    [InlineData(Key.Menu)]
    [InlineData(Key.Grave)]
    public void A_key_is_pressed_held_and_released_over_frames(Key key)
    {
        using var host = new HeadlessHost();
        host.Backend.Input.Queue(i => i.SetKey(key, true));
        // The empty action takes up the second frame. Without it the release would arrive there,
        // and no frame would show the key simply held.
        host.Backend.Input.Queue(_ => { });
        host.Backend.Input.Queue(i => i.SetKey(key, false));

        host.Step();
        Assert.True(Input.GetKeyDown(key) && Input.GetKey(key));
        host.Step();
        Assert.True(Input.GetKey(key) && !Input.GetKeyDown(key));
        host.Step();
        Assert.True(Input.GetKeyUp(key) && !Input.GetKey(key));
        // Nothing is queued for this fourth frame, so it shows that the release is reported for
        // one frame only.
        host.Step();
        Assert.False(Input.GetKeyUp(key));
    }

    [Fact]
    public void A_press_and_release_within_one_poll_shows_both_and_leaves_the_key_up()
    {
        using var host = new HeadlessHost();
        host.Backend.Input.Queue(i =>
        {
            i.SetKey(Key.Space, true);
            i.SetKey(Key.Space, false);
            i.SetButton(MouseButton.Button9, true);
            i.SetButton(MouseButton.Button9, false);
        });

        host.Step();

        // Both edges are reported although the key ends the poll up. A comparison of the state at
        // the end of each frame would miss such a tap altogether.
        Assert.True(Input.GetKeyDown(Key.Space) && Input.GetKeyUp(Key.Space) && !Input.GetKey(Key.Space));
        Assert.True(Input.GetMouseButtonDown(MouseButton.Button9) && Input.GetMouseButtonUp(MouseButton.Button9));
    }

    [Fact]
    public void Mouse_movement_counts_from_the_last_frame_and_scrolling_lasts_one_frame()
    {
        using var host = new HeadlessHost();
        host.Backend.Input.Queue(i => i.MousePosition = new Vector2(100, 50));
        host.Backend.Input.Queue(i =>
        {
            i.MousePosition = new Vector2(130, 46);
            i.ScrollDelta = new Vector2(0, -2);
        });

        host.Step();
        Assert.Equal(Vector2.Zero, Input.MouseDelta); // the first position known moves nothing
        host.Step();
        // The delta is the new position less the one of the frame before: 130 - 100 = 30 and 46 -
        // 50 = -4.
        Assert.Equal(new Vector2(30, -4), Input.MouseDelta);
        Assert.Equal(new Vector2(0, -2), Input.ScrollDelta);
        host.Step();
        // With no new input the position stays put, so the delta is zero, and the scroll amount is
        // cleared instead of repeating.
        Assert.Equal(Vector2.Zero, Input.MouseDelta);
        Assert.Equal(Vector2.Zero, Input.ScrollDelta);
    }

    [Fact]
    public void A_pad_plugged_in_reports_its_controls_and_pulled_out_lets_go_of_them()
    {
        using var host = new HeadlessHost();
        host.Backend.Input.Queue(i =>
        {
            var pad = i.Pad(1);
            // Connecting has to come first, because a slot without a pad ignores the buttons and
            // axes set on it.
            pad.SetConnected(true, "Test Pad");
            pad.SetButton(PadButton.South, true);
            pad.SetButton(PadButton.DPadLeft, true);
            pad.SetAxis(PadAxis.LeftX, -0.5f);
            pad.SetAxis(PadAxis.RightY, 3f);
            pad.SetAxis(PadAxis.LeftTrigger, -1f);
            pad.SetAxis(PadAxis.RightTrigger, 0.75f);
        });
        host.Backend.Input.Queue(i => i.Pad(1).SetConnected(false));

        host.Step();
        var pad = Input.Pad(1);
        Assert.True(pad.IsConnected && pad.WasConnected);
        Assert.Equal("Test Pad", pad.Name);
        Assert.True(pad.WasPressed(PadButton.South) && pad.IsHeld(PadButton.DPadLeft));
        // Values are limited to each axis's range: 3 on a stick becomes 1, and -1 on a trigger
        // becomes 0, as a trigger has no negative side. Values within the range pass unchanged.
        Assert.Equal([-0.5f, 1f, 0f, 0.75f], [pad.Axis(PadAxis.LeftX), pad.Axis(PadAxis.RightY), pad.Axis(PadAxis.LeftTrigger), pad.Axis(PadAxis.RightTrigger)]);
        Assert.False(Input.Pad(0).IsConnected);

        host.Step();
        // The pad fetched after the first frame shows the new state without being fetched again.
        Assert.True(pad.WasDisconnected && !pad.IsConnected);
        // Unplugging counts as letting go: South reports a release although no button change was
        // queued, and the axes return to 0.
        Assert.True(pad.WasReleased(PadButton.South) && !pad.IsHeld(PadButton.DPadLeft));
        Assert.Equal(0f, pad.Axis(PadAxis.LeftX));
        Assert.Equal("", pad.Name);
    }

    [Fact]
    public void A_slot_without_a_pad_ignores_controls()
    {
        using var host = new HeadlessHost();
        host.Backend.Input.Queue(i =>
        {
            i.Pad(0).SetButton(PadButton.Start, true);
            i.Pad(0).SetAxis(PadAxis.LeftY, 1);
        });

        host.Step();

        Assert.False(Input.Pad(0).WasPressed(PadButton.Start));
        Assert.Equal(0f, Input.Pad(0).Axis(PadAxis.LeftY));
        // MaxPads is a count, so it is itself the first index past the last slot.
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.Pad(InputState.MaxPads));
    }
}

/*
 * Holds the KeyMap tables against the enums of raylib and the engine, so that a key, button or
 * axis added on either side without a mapping shows up as a failure. Whole sets are compared
 * first, and single pairs then pin down that the entries are not swapped, which a set comparison
 * cannot see.
 */
using Raylib_cs;
using Vorn.Engine;
using Vorn.Engine.Raylib;
using MouseButton = Vorn.Engine.MouseButton;

namespace Vorn.Window.Tests;

public sealed class KeyMapTests
{
    /// <summary>raylib's phone keys: an Android build reports them, the desktop never does.</summary>
    private static readonly KeyboardKey[] PhoneKeys = [KeyboardKey.Null, KeyboardKey.Back, KeyboardKey.Menu, KeyboardKey.VolumeUp, KeyboardKey.VolumeDown];

    [Fact]
    public void EveryDesktopKeyRaylibReportsIsOneOfOursAndEveryOneOfOursIsARaylibKey()
    {
        // Except also drops repeated values, so each desktop key is expected exactly once; sorting
        // both sides makes the order of the table irrelevant.
        var desktop = Enum.GetValues<KeyboardKey>().Except(PhoneKeys).Order().ToArray();
        Assert.Equal(desktop, KeyMap.Keys.Values.Order());
        Assert.Equal(KeyMap.Keys.Count, KeyMap.Keys.Values.Distinct().Count());
        // Key values must stay below InputState.KeyCodeLimit and may not be negative.
        Assert.All(Enum.GetValues<Key>(), k => Assert.InRange((int)k, 0, InputState.KeyCodeLimit - 1));
    }

    [Theory]
    [InlineData(Key.A, KeyboardKey.A)]
    [InlineData(Key.Z, KeyboardKey.Z)]
    [InlineData(Key.Digit0, KeyboardKey.Zero)]
    [InlineData(Key.Digit9, KeyboardKey.Nine)]
    [InlineData(Key.F1, KeyboardKey.F1)]
    [InlineData(Key.F12, KeyboardKey.F12)]
    [InlineData(Key.Escape, KeyboardKey.Escape)]
    [InlineData(Key.Keypad5, KeyboardKey.Kp5)]
    [InlineData(Key.KeypadEnter, KeyboardKey.KpEnter)]
    [InlineData(Key.Grave, KeyboardKey.Grave)]
    [InlineData(Key.RightSuper, KeyboardKey.RightSuper)]
    [InlineData(Key.Menu, KeyboardKey.KeyboardMenu)]
    public void RangesLineUp(Key key, KeyboardKey expected) => Assert.Equal(expected, KeyMap.Keys[key]);

    [Fact]
    public void EveryMouseButtonAndPadControlOfRaylibHasExactlyOneOfOurs()
    {
        Assert.Equal(Enum.GetValues<Raylib_cs.MouseButton>().Order(), KeyMap.Buttons.Values.Order());
        Assert.DoesNotContain(MouseButton.Button8, KeyMap.Buttons.Keys);
        Assert.DoesNotContain(MouseButton.Button9, KeyMap.Buttons.Keys);
        // Unknown and None mean no button on their side and are left out; comparing both values
        // and keys proves the mapping complete in both directions.
        Assert.Equal(Enum.GetValues<GamepadButton>().Where(b => b != GamepadButton.Unknown).Order(), KeyMap.PadButtons.Values.Order());
        Assert.Equal(Enum.GetValues<PadButton>().Where(b => b != PadButton.None).Order(), KeyMap.PadButtons.Keys.Order());
        Assert.Equal(Enum.GetValues<GamepadAxis>().Order(), KeyMap.PadAxes.Values.Order());
        Assert.Equal(Enum.GetValues<PadAxis>().Order(), KeyMap.PadAxes.Keys.Order());
    }

    /// <summary>
    /// Stick X passes unchanged, stick Y changes sign, and triggers go from -1..1 to 0..1 as (value
    /// + 1) / 2, so a reading of 0 is a half-pressed 0.5.
    /// </summary>
    [Theory]
    [InlineData(PadAxis.LeftX, 0.5f, 0.5f)]
    [InlineData(PadAxis.LeftY, -1f, 1f)] // raylib's up is negative
    [InlineData(PadAxis.RightY, 0.25f, -0.25f)]
    [InlineData(PadAxis.LeftTrigger, -1f, 0f)] // released
    [InlineData(PadAxis.RightTrigger, 1f, 1f)]
    [InlineData(PadAxis.RightTrigger, 0f, 0.5f)]
    public void PadReadingsBecomeOurs(PadAxis axis, float raylib, float ours) => Assert.Equal(ours, KeyMap.AxisValue(axis, raylib));
}

using Vorn.Engine;
using Vorn.Engine.Raylib;

namespace Vorn.Window.Tests;

public sealed class KeyMapTests
{
    [Fact]
    public void EveryKeyAndButtonMapsToItsOwnRaylibKey()
    {
        var keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
        Assert.All(keys, k => Assert.True(KeyMap.Keys.ContainsKey(k), k + " is not mapped"));
        Assert.Equal(keys.Length, KeyMap.Keys.Values.Distinct().Count());
        Assert.Equal(Enum.GetValues<MouseButton>().Length, KeyMap.Buttons.Values.Distinct().Count());
    }

    [Theory]
    [InlineData(Key.A, Raylib_cs.KeyboardKey.A)]
    [InlineData(Key.Z, Raylib_cs.KeyboardKey.Z)]
    [InlineData(Key.Digit0, Raylib_cs.KeyboardKey.Zero)]
    [InlineData(Key.Digit9, Raylib_cs.KeyboardKey.Nine)]
    [InlineData(Key.F1, Raylib_cs.KeyboardKey.F1)]
    [InlineData(Key.F12, Raylib_cs.KeyboardKey.F12)]
    [InlineData(Key.Escape, Raylib_cs.KeyboardKey.Escape)]
    public void RangesLineUp(Key key, Raylib_cs.KeyboardKey expected) => Assert.Equal(expected, KeyMap.Keys[key]);
}

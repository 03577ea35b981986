/*
 * Builds the lookup tables from engine keys and buttons to raylib's once, when the class is
 * initialised. Static initialisers run from top to bottom, so each array must stay below the
 * dictionary it copies; above it, the dictionary would still be null.
 */
using Raylib_cs;

namespace Vorn.Engine.Raylib;

/// <summary>The engine's keys and mouse buttons as raylib names them.</summary>
public static class KeyMap
{
    public static IReadOnlyDictionary<Key, KeyboardKey> Keys { get; } = Build();

    /// <summary>
    /// Engine buttons not listed here have no entry, so indexing with one throws
    /// KeyNotFoundException.
    /// </summary>
    public static IReadOnlyDictionary<MouseButton, Raylib_cs.MouseButton> Buttons { get; } = new Dictionary<MouseButton, Raylib_cs.MouseButton>
    {
        [MouseButton.Left] = Raylib_cs.MouseButton.Left,
        [MouseButton.Right] = Raylib_cs.MouseButton.Right,
        [MouseButton.Middle] = Raylib_cs.MouseButton.Middle,
    };

    /// <summary><see cref="Keys"/> as an array, walked every frame without an enumerator.</summary>
    internal static KeyValuePair<Key, KeyboardKey>[] KeyPairs { get; } = [.. Keys];

    internal static KeyValuePair<MouseButton, Raylib_cs.MouseButton>[] ButtonPairs { get; } = [.. Buttons];

    /// <summary>
    /// Named keys are paired one by one, runs of keys by counting up from their first member. The
    /// indexer replaces an existing entry silently, so an overlapping run would overwrite earlier
    /// pairs.
    /// </summary>
    private static Dictionary<Key, KeyboardKey> Build()
    {
        var map = new Dictionary<Key, KeyboardKey>
        {
            [Key.Space] = KeyboardKey.Space,
            [Key.Enter] = KeyboardKey.Enter,
            [Key.Escape] = KeyboardKey.Escape,
            [Key.Tab] = KeyboardKey.Tab,
            [Key.Backspace] = KeyboardKey.Backspace,
            [Key.Left] = KeyboardKey.Left,
            [Key.Right] = KeyboardKey.Right,
            [Key.Up] = KeyboardKey.Up,
            [Key.Down] = KeyboardKey.Down,
            [Key.LeftShift] = KeyboardKey.LeftShift,
            [Key.RightShift] = KeyboardKey.RightShift,
            [Key.LeftControl] = KeyboardKey.LeftControl,
            [Key.RightControl] = KeyboardKey.RightControl,
            [Key.LeftAlt] = KeyboardKey.LeftAlt,
            [Key.RightAlt] = KeyboardKey.RightAlt,
        };
        // Letters, digits and function keys run in the same order in both enums.
        for (var i = 0; i < 26; i++)
            map[Key.A + i] = KeyboardKey.A + i;
        // Relies on consecutive values in both enums: Digit0 + 3 pairs with Zero + 3, which is
        // Three.
        for (var i = 0; i < 10; i++)
            map[Key.Digit0 + i] = KeyboardKey.Zero + i;
        for (var i = 0; i < 12; i++)
            map[Key.F1 + i] = KeyboardKey.F1 + i;
        return map;
    }
}

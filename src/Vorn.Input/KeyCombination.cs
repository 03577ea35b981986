using System.Text;
using Vorn.Engine;

namespace Vorn.Input;

/// <summary>
/// Keys held together (LeftControl+S). The order they are given in does not matter: a combination
/// equals another with the same keys. Pressed while every one of its keys is down.
/// </summary>
public readonly struct KeyCombination : IEquatable<KeyCombination>
{
    private readonly Key[]? _keys;

    /// <exception cref="ArgumentException">No key is given, or one is not a key code (docs/devices.md).</exception>
    public KeyCombination(params Key[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0)
            throw new ArgumentException("A key combination needs at least one key.", nameof(keys));
        foreach (var key in keys)
        {
            if (key == Key.None || !Enum.IsDefined(key))
                throw new ArgumentException((int)key + " is not a key code: the key codes are the values of Vorn.Engine.Key (docs/devices.md).", nameof(keys));
        }
        var sorted = keys.Distinct().ToArray();
        Array.Sort(sorted, static (a, b) => Rank(a).CompareTo(Rank(b)));
        _keys = sorted;
    }

    /// <summary>The keys, modifiers (shift, control, alt, super) first, each group in ascending order of codes; empty for the default value.</summary>
    public IReadOnlyList<Key> Keys => _keys ?? [];

    public bool IsEmpty => _keys is null;

    public static bool operator ==(KeyCombination left, KeyCombination right) => left.Equals(right);

    public static bool operator !=(KeyCombination left, KeyCombination right) => !left.Equals(right);

    /// <summary>Modifiers (shift, control, alt, super) before the other keys, then by code.</summary>
    private static int Rank(Key key) => (key is >= Key.LeftShift and <= Key.RightSuper ? 0 : InputState.KeyCodeLimit) + (int)key;

    /// <summary>Every key is held, or was pressed this frame (a key tapped between two frames counts for the frame it shows in).</summary>
    internal bool IsDown(InputState input)
    {
        if (_keys is null)
            return false;
        foreach (var key in _keys)
        {
            if (!input.IsHeld(key) && !input.WasPressed(key))
                return false;
        }
        return true;
    }

    public bool Equals(KeyCombination other) => (_keys ?? []).AsSpan().SequenceEqual(other._keys ?? []);

    public override bool Equals(object? obj) => obj is KeyCombination other && Equals(other);

    public override int GetHashCode()
    {
        var hash = new HashCode();
        foreach (var key in _keys ?? [])
            hash.Add(key);
        return hash.ToHashCode();
    }

    /// <summary>The keys joined by '+': "LeftControl+S".</summary>
    public override string ToString()
    {
        var text = new StringBuilder();
        foreach (var key in _keys ?? [])
            text.Append(text.Length > 0 ? "+" : "").Append(key);
        return text.ToString();
    }
}

using System.Numerics;
using System.Text;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;

namespace Vorn.Engine.Raylib;

/// <summary>
/// Measures and draws text through one reused UTF-8 buffer, instead of the string overloads that
/// allocate and free a native copy of every text on every call.
/// </summary>
internal sealed class Utf8Text
{
    private byte[] _buffer = new byte[256];

    public unsafe Vector2 Measure(RlFont font, string text, float size, float spacing)
    {
        fixed (byte* utf8 = Encode(text))
            return Rl.MeasureTextEx(font, (sbyte*)utf8, size, spacing);
    }

    public unsafe void Draw(RlFont font, string text, Vector2 position, float size, float spacing, RlColor color)
    {
        fixed (byte* utf8 = Encode(text))
            Rl.DrawTextEx(font, (sbyte*)utf8, position, size, spacing, color);
    }

    /// <summary>The text as NUL-terminated UTF-8 at the start of the buffer.</summary>
    private byte[] Encode(string text)
    {
        var needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_buffer.Length < needed)
            _buffer = new byte[Math.Max(needed, _buffer.Length * 2)];
        var length = Encoding.UTF8.GetBytes(text, _buffer);
        _buffer[length] = 0;
        return _buffer;
    }
}

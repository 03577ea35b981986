using System.Text;

namespace Vorn.Engine;

/// <summary>A file kept as it is: its bytes, and its text read as UTF-8 (a leading byte-order mark dropped).</summary>
public sealed class TextAsset : EngineAsset
{
    private byte[] _bytes;
    private string? _text;

    public TextAsset(string name, byte[] bytes) : base(name) => _bytes = bytes;

    public TextAsset(string name, string text) : base(name)
    {
        _bytes = Encoding.UTF8.GetBytes(text);
        _text = text;
    }

    /// <summary>The raw bytes, without copying; callers must not change them.</summary>
    public ReadOnlyMemory<byte> Data
    {
        get
        {
            ThrowIfDestroyed();
            return _bytes;
        }
    }

    /// <summary>A copy of the raw bytes.</summary>
    public byte[] Bytes => Data.ToArray();

    public string Text
    {
        get
        {
            ThrowIfDestroyed();
            return _text ??= Decode(_bytes);
        }
    }

    protected override void OnDestroy()
    {
        _bytes = [];
        _text = null;
    }

    private static string Decode(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}

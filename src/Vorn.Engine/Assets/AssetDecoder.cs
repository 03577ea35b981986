/*
 * Picks the parser for an asset's kind and passes it the name derived from the path. AssetBundle
 * calls this on a worker thread for asynchronous loads, and reports an InvalidDataException by its
 * message alone, while other exceptions are logged as unexpected.
 */
using System.Text;

namespace Vorn.Engine;

/// <summary>Turns checked asset bytes into engine assets; a malformed asset throws <see cref="InvalidDataException"/>.</summary>
public static class AssetDecoder
{
    /// <summary>
    /// Throws on invalid bytes, where the default encoding would quietly put replacement characters
    /// into the text.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static EngineAsset Decode(AssetKind kind, string assetPath, byte[] bytes)
    {
        var name = EngineAsset.NameFromPath(assetPath);
        return kind switch
        {
            AssetKind.Text => new TextAsset(name, bytes),
            AssetKind.Texture => Texture.FromEncoded(name, bytes),
            AssetKind.AudioClip => AudioClip.FromEncoded(name, bytes),
            AssetKind.Shader => Shader.FromSource(name, Utf8(bytes, "shader source")),
            AssetKind.Material => Material.Parse(name, bytes),
            AssetKind.ShaderVariantCollection => ShaderVariantCollection.Parse(name, bytes),
            AssetKind.AudioMixer => AudioMixer.Parse(name, bytes),
            AssetKind.ObjectTemplate => ObjectTemplate.Parse(name, bytes),
            _ => throw new InvalidDataException("unknown asset kind " + (int)kind),
        };
    }

    private static string Utf8(byte[] bytes, string what)
    {
        try
        {
            var span = bytes.AsSpan();
            // GetString would keep a leading byte order mark as a character of the text, so it is
            // cut off first.
            if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
                span = span[3..];
            return StrictUtf8.GetString(span);
        }
        catch (DecoderFallbackException)
        {
            throw new InvalidDataException(what + " is not UTF-8 text");
        }
    }
}

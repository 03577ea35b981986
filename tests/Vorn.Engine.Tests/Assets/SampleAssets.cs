/*
 * Builds the input for the bundle tests: encoded images, a WAV file, JSON assets and ready-made
 * bundles. All() gathers them into a list that BundleWriter turns into a bundle, and Text() does
 * both steps for plain text assets. Reseal and FirstEntryFields work on finished bundles and know
 * the byte layout: a 32-byte header with its checksum at 28, then the index. They must change
 * together with the format, or tests will damage the wrong bytes.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using StbImageWriteSharp;

namespace Vorn.Engine.Tests.Assets;

/// <summary>Small, real assets of every kind, and helpers that damage bundles on purpose.</summary>
internal static class SampleAssets
{
    /// <summary>A 3x2 RGBA image: red, green, blue / white, black, half-transparent grey.</summary>
    public static readonly byte[] Pixels =
    [
        255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255,
        255, 255, 255, 255, 0, 0, 0, 255, 128, 128, 128, 128,
    ];

    /// <summary>
    /// Width 3, height 2 and four bytes per pixel must match the 24 bytes of Pixels.
    /// </summary>
    public static byte[] Png() => Encode((w, s) => w.WritePng(Pixels, 3, 2, ColorComponents.RedGreenBlueAlpha, s));

    public static byte[] Tga() => Encode((w, s) => w.WriteTga(Pixels, 3, 2, ColorComponents.RedGreenBlueAlpha, s));

    /// <summary>All red, so that lossy compression keeps the colour recognisable.</summary>
    public static byte[] Jpg() =>
        Encode((w, s) => w.WriteJpg([.. Enumerable.Repeat<byte[]>([255, 0, 0, 255], 6).SelectMany(p => p)], 3, 2, ColorComponents.RedGreenBlueAlpha, s, 90));

    /// <summary>16-bit PCM, <paramref name="channels"/> channels, <paramref name="frames"/> sample frames at 22050 Hz, with an extra chunk before "data".</summary>
    public static byte[] Wav(int channels = 2, int frames = 11025)
    {
        // Two bytes per 16-bit sample: the defaults give 11025 * 2 * 2 = 44100 bytes, half a
        // second of sound.
        var dataLength = frames * channels * 2;
        // RIFF header 12, format chunk 24, LIST chunk 10, data chunk header 8, then the samples.
        // With the defaults that is 54 + 44100 = 44154 bytes.
        var bytes = new byte[12 + 24 + 10 + 8 + dataLength];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own tag and size field, hence the 8 less.
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(bytes.Length - 8));
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], 22050);
        // Bytes per second, which is the rate times the frame size: 22050 * 4 = 88200 for stereo.
        // The frame size itself follows at 32.
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], (uint)(22050 * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        // An odd-sized chunk, padded to even, that the reader must step over.
        "LIST"u8.CopyTo(s[36..]);
        // The declared size is 1 but the chunk takes 8 + 1 + 1 pad byte, so "data" starts at 46. A
        // reader that skips only the declared size lands on 45 and misses it.
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], 1);
        "data"u8.CopyTo(s[46..]);
        // The samples from byte 54 on stay zero, so the clip is silence.
        BinaryPrimitives.WriteUInt32LittleEndian(s[50..], (uint)dataLength);
        return bytes;
    }

    /// <summary>
    /// The shader takes its name from the "// name:" line. The material and variant samples refer
    /// to that name, so change them together.
    /// </summary>
    public const string ShaderSource = "// name: Vorn/Unlit\nvoid main() {}\n";

    /// <summary>
    /// The vectors have four and two numbers to cover differing lengths within the allowed 1 to 4,
    /// and the texture is named by its path in All().
    /// </summary>
    public const string MaterialJson =
        """{ "version": 1, "shader": "Vorn/Unlit", "floats": { "_Gloss": 0.25 }, "vectors": { "_Color": [1, 0.5, 0, 1], "_Offset": [2, 3] }, "textures": { "_MainTex": "textures/logo.png" } }""";

    /// <summary>
    /// Covers a variant with no keywords, one with a keyword, and a shader entry that leaves out
    /// "variants" altogether.
    /// </summary>
    public const string VariantsJson =
        """{ "version": 1, "shaders": [ { "shader": "Vorn/Unlit", "variants": [ [], ["FOG"] ] }, { "shader": "Vorn/Sprite" } ] }""";

    /// <summary>
    /// Each parent is listed before its children, as the parser demands, and "volume" is given for
    /// just one group to cover its absence.
    /// </summary>
    public const string MixerJson =
        """{ "version": 1, "groups": [ { "name": "Master" }, { "name": "Music", "parent": "Master", "volume": -6 }, { "name": "Battle", "parent": "Music" } ] }""";

    /// <summary>
    /// Fields are left out on purpose: "Deep" has only a name and sits under an inactive parent,
    /// and the second label gives just its text and a disabled state.
    /// </summary>
    public const string PrefabJson =
        """
        {
          "version": 1,
          "root": {
            "name": "Banner",
            "position": [1, 2, 3],
            "scale": [2, 2, 2],
            "components": [ { "type": "TextLabel", "text": "Hello", "fontSize": 20, "color": [1, 0, 0, 1], "screenPosition": [10, 20], "sortingOrder": 3 } ],
            "children": [
              { "name": "Shadow", "position": [0, -1, 0], "rotation": [0, 90, 0],
                "components": [ { "type": "TextLabel", "text": "Hello", "enabled": false } ] },
              { "name": "Hidden", "active": false, "children": [ { "name": "Deep" } ] }
            ]
          }
        }
        """;

    /// <summary>One asset of every kind.</summary>
    public static List<BundleInput> All() =>
    [
        new("text/hello.txt", AssetKind.Text, Encoding.UTF8.GetBytes("héllo wörld")),
        new("text/blob.bytes", AssetKind.Text, [0, 1, 2, 255]),
        new("textures/logo.png", AssetKind.Texture, Png()),
        new("textures/photo.jpg", AssetKind.Texture, Jpg()),
        new("textures/raw.tga", AssetKind.Texture, Tga()),
        new("audio/beep.wav", AssetKind.AudioClip, Wav()),
        new("audio/song.ogg", AssetKind.AudioClip, [.. "OggS"u8, 0, 2, 0, 0]),
        new("shaders/unlit.shader", AssetKind.Shader, Encoding.UTF8.GetBytes(ShaderSource)),
        new("materials/red.mat", AssetKind.Material, Encoding.UTF8.GetBytes(MaterialJson)),
        new("shaders/all.shadervariants", AssetKind.ShaderVariantCollection, Encoding.UTF8.GetBytes(VariantsJson)),
        new("audio/main.mixer", AssetKind.AudioMixer, Encoding.UTF8.GetBytes(MixerJson)),
        new("prefabs/banner.prefab", AssetKind.ObjectTemplate, Encoding.UTF8.GetBytes(PrefabJson)),
    ];

    /// <summary>
    /// The writer sorts by path, so argument order does not decide which entry comes first. Paths
    /// that differ only in case make this throw.
    /// </summary>
    public static byte[] Text(params (string Path, string Text)[] assets) =>
        BundleWriter.Write(assets.Select(a => new BundleInput(a.Path, AssetKind.Text, Encoding.UTF8.GetBytes(a.Text))));

    /// <summary>Recomputes the header+index checksum after a test changed header or index fields on purpose.</summary>
    public static void Reseal(byte[] bundle)
    {
        // The stored index length may itself be the damage, such as uint.MaxValue, so it is capped
        // at the bytes after the header to keep the slice in range. The array must hold the full
        // 32-byte header.
        var indexLength = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(bundle.AsSpan(24)), (uint)(bundle.Length - 32));
        var crc = new Crc32();
        // Bytes 28 to 31 are skipped because they hold the checksum itself; header and index are
        // hashed as one run, in that order.
        crc.Append(bundle.AsSpan(0, 28));
        crc.Append(bundle.AsSpan(32, indexLength));
        BinaryPrimitives.WriteUInt32LittleEndian(bundle.AsSpan(28), crc.GetCurrentHashAsUInt32());
    }

    /// <summary>Where the first index entry's fields sit: its kind byte, offset, length and CRC.</summary>
    public static (int Kind, int Offset, int Length, int Crc) FirstEntryFields(byte[] bundle)
    {
        // Needs at least one entry. For "a.txt" the path length is 5, so the kind is at 39, the
        // offset at 40, the length at 48 and the CRC at 56.
        var pathLength = BinaryPrimitives.ReadUInt16LittleEndian(bundle.AsSpan(32));
        var kind = 32 + 2 + pathLength;
        return (kind, kind + 1, kind + 9, kind + 17);
    }

    /// <summary>
    /// Gives each call its own writer and stream and returns exactly the bytes written.
    /// </summary>
    private static byte[] Encode(Action<ImageWriter, Stream> write)
    {
        using var stream = new MemoryStream();
        write(new ImageWriter(), stream);
        return stream.ToArray();
    }
}

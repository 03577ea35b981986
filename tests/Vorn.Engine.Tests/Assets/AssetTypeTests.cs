/*
 * Loads one asset of each tested kind from a bundle and checks what the engine makes of its bytes.
 * The constructor packs the sample assets into an in-memory bundle, and the tests load from it by
 * path; those that need damaged or unusual bytes build a small bundle or clip of their own.
 * Loading and decoding are separate steps for textures, so some tests check the order in which
 * work happens. Errors in the data are read from the host's log, and object templates are stepped
 * for a frame to see what is drawn.
 */
using Xunit;
using System.Numerics;
using System.Text;

namespace Vorn.Engine.Tests.Assets;

public sealed class AssetTypeTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test, so assets start out undecoded and not
    /// warmed up. Field initialisers run before the constructor body, which means the host exists
    /// when the bundle is loaded.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly AssetBundle _bundle;

    public AssetTypeTests() => _bundle = AssetBundle.LoadFromMemory(BundleWriter.Write(SampleAssets.All()))!;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Text_assets_keep_text_and_bytes()
    {
        var text = _bundle.LoadAsset<TextAsset>("text/hello.txt")!;
        Assert.Equal("héllo wörld", text.Text);
        // The asset's name is its file name without folder or extension.
        Assert.Equal("hello", text.Name);
        var blob = _bundle.LoadAsset<TextAsset>("text/blob.bytes")!;
        // The byte 255 cannot occur in UTF-8, so it would be lost if the bytes were rebuilt from
        // the text.
        Assert.Equal(new byte[] { 0, 1, 2, 255 }, blob.Bytes);
    }

    [Fact]
    public void Text_drops_a_byte_order_mark_but_bytes_keep_it()
    {
        // The first three bytes are the UTF-8 byte order mark. The text leaves them out, while the
        // bytes stay at 3 + 2 = 5.
        var bundle = AssetBundle.LoadFromMemory(BundleWriter.Write([new BundleInput("bom.txt", AssetKind.Text, [0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i'])]), "bom")!;
        var text = bundle.LoadAsset<TextAsset>("bom.txt")!;
        Assert.Equal("hi", text.Text);
        Assert.Equal(5, text.Bytes.Length);
    }

    [Theory]
    [InlineData("textures/logo.png", false)]
    [InlineData("textures/raw.tga", false)]
    [InlineData("textures/photo.jpg", true)]
    public void Textures_know_their_size_and_decode_pixels_on_first_access(string path, bool lossy)
    {
        var texture = _bundle.LoadAsset<Texture>(path)!;
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        // Width and height have just been read, so this shows that the size comes without decoding
        // the pixels.
        Assert.False(texture.IsDecoded);
        var pixels = texture.Pixels!;
        Assert.True(texture.IsDecoded);
        // Four bytes for each pixel: 3 × 2 × 4 = 24. JPEG does not keep exact colours, so for it
        // just the first pixel is checked, and loosely.
        Assert.Equal(3 * 2 * 4, pixels.Length);
        if (lossy)
            Assert.True(pixels[0] > 200 && pixels[1] < 80, "the first JPEG pixel should still be red-ish");
        else
            Assert.Equal(SampleAssets.Pixels, pixels);
    }

    [Fact]
    public void A_texture_whose_header_is_fine_but_data_broken_gives_null_pixels_and_an_error()
    {
        var png = SampleAssets.Png();
        // Keep every chunk header, wreck the compressed image data after its zlib header.
        var idat = png.AsSpan().IndexOf("IDAT"u8);
        // In a PNG chunk the data length is a big-endian number in the four bytes before the type
        // name.
        var length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(idat - 4));
        // Skips the four letters of the type and the two-byte zlib header, and shortens the fill
        // by the same two bytes so that it stops before the chunk's checksum.
        Array.Fill(png, (byte)0xFF, idat + 4 + 2, length - 2);
        var bundle = AssetBundle.LoadFromMemory(BundleWriter.Write([new BundleInput("broken.png", AssetKind.Texture, png)]), "broken")!;
        var texture = bundle.LoadAsset<Texture>("broken.png");
        // The load itself must succeed; if it does not, the logged errors become the failure
        // message.
        Assert.True(texture is not null, string.Join("\n", _host.Log.Lines(LogLevel.Error)));
        Assert.Equal(3, texture.Width);
        // The fault comes out on first access to the pixels, as null and a logged error, so
        // callers have to check for null.
        Assert.Null(texture.Pixels);
        Assert.True(_host.Log.Contains("Texture broken cannot be decoded", LogLevel.Error));
    }

    [Fact]
    public void Wav_clips_read_format_and_length_from_the_header()
    {
        var clip = _bundle.LoadAsset<AudioClip>("audio/beep.wav")!;
        Assert.Equal(AudioEncoding.Wav, clip.Encoding);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(22050, clip.Frequency);
        Assert.Equal(16, clip.BitsPerSample);
        // Samples counts per channel: 11025 at 22050 a second is 0.5 s. Counting both channels
        // would double the length.
        Assert.Equal(11025, clip.Samples);
        Assert.Equal(0.5, clip.Length, 6);
        Assert.Equal(SampleAssets.Wav().Length, clip.EncodedBytes.Length);

        var ogg = _bundle.LoadAsset<AudioClip>("audio/song.ogg")!;
        Assert.Equal(AudioEncoding.Ogg, ogg.Encoding);
        // This Ogg clip loads and still reports length 0, so 0 does not mean that the load failed.
        Assert.Equal(0, ogg.Length);
    }

    [Fact]
    public void A_wav_whose_data_size_was_left_unset_runs_to_the_end_of_the_file()
    {
        var wav = SampleAssets.Wav(channels: 1, frames: 100);
        // The size now claims far more data than the file holds, so the count must come from the
        // bytes present: 100 frames. The offset depends on the header layout that SampleAssets.Wav
        // writes.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(wav.AsSpan(50), uint.MaxValue);
        Assert.Equal(100, AudioClip.FromEncoded("streamed", wav).Samples);
    }

    [Fact]
    public void Shaders_take_their_declared_name()
    {
        var shader = _bundle.LoadAsset<Shader>("shaders/unlit.shader")!;
        Assert.Equal("Vorn/Unlit", shader.Name);
        Assert.Equal(SampleAssets.ShaderSource, shader.Source);
        // Source that declares no name keeps the one passed in; a declared name wins over the
        // asset's path.
        Assert.Equal("plain", Shader.FromSource("plain", "void main() {}").Name);
    }

    [Fact]
    public void Materials_carry_shader_name_and_properties()
    {
        var material = _bundle.LoadAsset<Material>("materials/red.mat")!;
        Assert.Equal("Vorn/Unlit", material.ShaderName);
        Assert.Equal(0.25f, material.GetFloat("_Gloss"));
        Assert.Equal(new Color(1, 0.5f, 0, 1), material.GetColor("_Color"));
        Assert.Equal(new Vector4(2, 3, 0, 0), material.GetVector("_Offset"));
        // The texture is kept as a path and the shader as a name, so whoever draws the material
        // has to look both up.
        Assert.Equal("textures/logo.png", material.GetTexturePath("_MainTex"));
    }

    [Fact]
    public void Shader_variant_collections_warm_up_and_report_the_count()
    {
        var collection = _bundle.LoadAsset<ShaderVariantCollection>("shaders/all.shadervariants")!;
        Assert.Equal(2, collection.ShaderCount);
        Assert.Equal(3, collection.VariantCount);
        Assert.False(collection.IsWarmedUp);
        // WarmUp returns the number of variants, 3, and not the number of shaders, 2.
        Assert.Equal(3, collection.WarmUp());
        Assert.True(collection.IsWarmedUp);
        Assert.Equal(["FOG"], collection.Variants[1].Keywords);
    }

    [Fact]
    public void Audio_mixers_build_their_group_tree()
    {
        var mixer = _bundle.LoadAsset<AudioMixer>("audio/main.mixer")!;
        Assert.Equal(["Master", "Music", "Battle"], mixer.Groups.Select(g => g.Name));
        Assert.Equal("Master/Music/Battle", mixer.FindGroup("Battle")!.Path);
        Assert.Equal(-6f, mixer.FindGroup("Music")!.VolumeDb);
        // The match goes by path and not by name alone: Battle counts too, as it lies under
        // Master/Music.
        Assert.Equal(2, mixer.FindMatchingGroups("Music").Count);
    }

    [Fact]
    public void Object_templates_instantiate_into_a_live_hierarchy()
    {
        var template = _bundle.LoadAsset<ObjectTemplate>("prefabs/banner.prefab")!;
        var root = template.Instantiate();
        // The second copy shows that a template can be used again and gives separate objects; it
        // is also counted in the checks at the end.
        var second = template.Instantiate();
        // A frame has to run before the display has a last frame to read below.
        _host.Step();

        Assert.NotSame(root, second);
        Assert.Equal("Banner", root.Name);
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), root.Transform.LocalScale);
        var label = root.GetComponent<TextLabel>()!;
        Assert.Equal(("Hello", 20f, 3, Color.Red, new Vector2(10, 20)), (label.Text, label.FontSize, label.SortingOrder, label.Color, label.ScreenPosition));
        Assert.True(label.IsActiveAndEnabled);

        var shadow = root.Transform.Find("Shadow")!;
        Assert.Equal(new Vector3(0, -1, 0), shadow.LocalPosition);
        // The parent's scale applies to the child's offset: (1, 2, 3) + 2 × (0, -1, 0) = (1, 0,
        // 3).
        Assert.True(Vector3.Distance(new Vector3(1, 0, 3), shadow.Position) < 1e-5f, "the child sits under its scaled parent");
        Assert.True(Vector3.Distance(new Vector3(0, 90, 0), shadow.LocalEulerAngles) < 1e-3f);
        Assert.False(shadow.GameObject.GetComponent<TextLabel>()!.Enabled);
        var hidden = root.Transform.Find("Hidden")!.GameObject;
        Assert.False(hidden.ActiveSelf);
        // Find also goes through an inactive object, and its children are built like the others.
        Assert.NotNull(root.Transform.Find("Hidden/Deep"));
        // One enabled label in each copy; the one on Shadow is disabled and does not count.
        Assert.Equal(2, _host.World.FindObjectsOfType<TextLabel>().Count(l => l.Enabled));
        // Both copies draw their enabled label.
        Assert.Equal(["Hello", "Hello"], _host.Backend.Display.LastFrame!.Texts);
    }
}

/*
 * Checks how FontFiles picks a Latin and a CJK font from a list of folders, and which code points
 * it sends to the CJK font. Touch lays out one-byte files under a temporary root, so the choice
 * can rest only on paths and names, not on font data.
 */
using Vorn.Engine.Raylib;

namespace Vorn.Window.Tests;

public sealed class FontFilesTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("vorn-fonts-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void PrefersRegularLatinAndKnownCjkFontsFoundInSubfolders()
    {
        // Bold and Mono stand beside the regular face to show that it wins over them, and the
        // second folder is never created, so a missing folder must be passed over without an
        // exception.
        Touch("truetype/dejavu/DejaVuSans-Bold.ttf", "truetype/dejavu/DejaVuSans.ttf", "truetype/dejavu/DejaVuSansMono.ttf", "truetype/wqy/wqy-microhei.ttc", "readme.txt");
        var fonts = new FontFiles([_root, Path.Combine(_root, "missing")]);
        Assert.Equal(Path.Combine(_root, "truetype/dejavu/DejaVuSans.ttf"), fonts.Latin);
        Assert.Equal(Path.Combine(_root, "truetype/wqy/wqy-microhei.ttc"), fonts.Cjk);
    }

    [Fact]
    public void UnknownFontsAreTakenByNameAndStyleHints()
    {
        Touch("a/Acme-Bold.ttf", "a/Acme-Regular.otf", "b/SomeHanSerif.otf");
        var fonts = new FontFiles([_root]);
        Assert.Equal(Path.Combine(_root, "a/Acme-Regular.otf"), fonts.Latin);
        Assert.Equal(Path.Combine(_root, "b/SomeHanSerif.otf"), fonts.Cjk);
    }

    [Fact]
    public void OnlyACjkFontServesLatinTooAndNoFontsGiveNull()
    {
        Touch("wqy-zenhei.ttc");
        var fonts = new FontFiles([_root]);
        // With one font found, both properties give the same path; null is left for the case where
        // nothing is found.
        Assert.Equal(Path.Combine(_root, "wqy-zenhei.ttc"), fonts.Latin);
        Assert.Equal(fonts.Latin, fonts.Cjk);

        var none = new FontFiles([Path.Combine(_root, "missing")]);
        Assert.Null(none.Latin);
        Assert.Null(none.Cjk);
    }

    /// <summary>
    /// Fullwidth and ideographic punctuation counts as CJK, while the middle dot, accented Latin
    /// and Cyrillic do not.
    /// </summary>
    [Theory]
    [InlineData("启", true)]
    [InlineData("動", true)]
    [InlineData("か", true)]
    [InlineData("한", true)]
    [InlineData("，", true)]
    [InlineData("。", true)]
    [InlineData("A", false)]
    [InlineData("é", false)]
    [InlineData("·", false)]
    [InlineData("Ж", false)]
    public void CjkCodepointsAreRecognised(string text, bool cjk) =>
        Assert.Equal(cjk, FontFiles.NeedsCjk(char.ConvertToUtf32(text, 0)));

    private void Touch(params string[] files)
    {
        foreach (var file in files)
        {
            var path = Path.Combine(_root, file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, [0]);
        }
    }
}

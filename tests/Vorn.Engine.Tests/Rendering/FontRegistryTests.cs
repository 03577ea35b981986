/*
 * Checks how font names are turned into font files: by built-in candidates, by registered aliases,
 * or by falling back to a default. Lookup returns null for a name it cannot place, while Resolve
 * goes on to the Latin or CJK default and logs a warning. The registry gets its file list from the
 * test, so the results do not depend on the fonts installed on the machine. The last test checks
 * the headless display's text measuring instead.
 */
namespace Vorn.Engine.Tests.Rendering;

public sealed class FontRegistryTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _root = Directory.CreateTempSubdirectory("vorn-font-registry-").FullName;

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Creates a one-byte file, which is no real font. That is enough because these tests look only
    /// at names, paths and face numbers. Missing folders on the way are created.
    /// </summary>
    private string Touch(string relative)
    {
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, [0]);
        return path;
    }

    /// <summary>
    /// A registry with two files: the first is also the default for Latin text, the second the
    /// default for CJK text.
    /// </summary>
    private FontRegistry Debian()
    {
        string[] files = [Touch("truetype/dejavu/DejaVuSans.ttf"), Touch("truetype/wqy/wqy-microhei.ttc")];
        return new FontRegistry(files, files[0], files[1]);
    }

    [Theory]
    [InlineData("Microsoft YaHei")]
    [InlineData("microsoft yahei")]
    [InlineData("SourceHanSerifCN-SemiBold")]
    [InlineData("SourceHanSerifCN-Regular")]
    public void TheGamesFontNamesMapToTheDebianCjkFont(string name)
    {
        var fonts = Debian();
        // needsCjk is false, so a fallback would have picked DejaVu. Getting the WQY file, with no
        // warning logged, shows that the name itself was mapped, whatever its letter case.
        Assert.Equal(new FontFile(Path.Combine(_root, "truetype/wqy/wqy-microhei.ttc")), fonts.Resolve(name, needsCjk: false));
        Assert.Empty(_host.Log.Lines(LogLevel.Warning));
    }

    [Fact]
    public void ABetterCandidatePresentWinsAndNotoCollectionsUseTheirChineseFace()
    {
        string[] files = [Touch("wqy-microhei.ttc"), Touch("msyh.ttc"), Touch("noto/NotoSerifCJK-Regular.ttc")];
        var fonts = new FontRegistry(files, null, files[0]);
        // The WQY file comes first in the list and is the CJK default, yet msyh.ttc wins: the
        // order of the candidates for a name decides, not the order of the files.
        Assert.Equal(new FontFile(files[1]), fonts.Lookup("Microsoft YaHei"));
        Assert.Equal(new FontFile(files[2], 2), fonts.Lookup("SourceHanSerifCN-Regular"));
    }

    [Fact]
    public void RegisteredNamesLeadToFilesOrOtherNames()
    {
        var fonts = Debian();
        // This file is not in the list given to the registry; registering its full path is enough
        // to reach it.
        var custom = Touch("elsewhere/Title.otf");
        fonts.Register("Title", custom);
        // Aliases are followed step by step: Heading leads to Title, which leads to the file. A
        // bare file name is matched against the known files, and "#3" picks a face inside a
        // collection.
        fonts.Register("Heading", "Title");
        fonts.Register("Body", "DejaVuSans.ttf");
        fonts.Register("Chinese", "Microsoft YaHei");
        fonts.Register("Face3", "wqy-microhei.ttc#3");
        fonts.Register("Loop", "Loop2");
        fonts.Register("Loop2", "Loop");

        Assert.Equal(new FontFile(custom), fonts.Lookup("Heading"));
        Assert.Equal(new FontFile(Path.Combine(_root, "truetype/dejavu/DejaVuSans.ttf")), fonts.Lookup("Body"));
        Assert.Equal(Path.Combine(_root, "truetype/wqy/wqy-microhei.ttc"), fonts.Lookup("Chinese")?.Path);
        Assert.Equal(3, fonts.Lookup("Face3")?.Face);
        // Two names that point at each other end in null instead of being followed forever.
        Assert.Null(fonts.Lookup("Loop"));
        Assert.Null(fonts.Lookup("missing.ttf"));
    }

    [Fact]
    public void AMissingFontFallsBackWithOneWarningPerName()
    {
        var fonts = Debian();
        // Four calls give two warnings, because they are counted per name and not per script. The
        // first call wants Latin text, so the one warning for Comic Sans names DejaVuSans.ttf even
        // though later calls use the CJK font.
        var latin = fonts.Resolve("Comic Sans", needsCjk: false);
        var cjk = fonts.Resolve("Comic Sans", needsCjk: true);
        fonts.Resolve("Comic Sans", needsCjk: true);
        fonts.Resolve("Papyrus", needsCjk: false);

        Assert.Equal(fonts.DefaultFont, latin);
        Assert.Equal(fonts.CjkFont, cjk);
        var warnings = _host.Log.Lines(LogLevel.Warning);
        Assert.Equal(2, warnings.Count);
        Assert.Contains("Font \"Comic Sans\" is not on this machine", warnings[0], StringComparison.Ordinal);
        Assert.Contains("DejaVuSans.ttf", warnings[0], StringComparison.Ordinal);
        Assert.Contains("\"Papyrus\"", warnings[1], StringComparison.Ordinal);
    }

    [Fact]
    public void NoNameUsesTheDefaultsWithoutWarning()
    {
        var fonts = Debian();
        Assert.Equal(fonts.CjkFont, fonts.Resolve(null, needsCjk: true));
        Assert.Equal(fonts.DefaultFont, fonts.Resolve("", needsCjk: false));
        // With no fonts at all there is nothing to fall back to and the result is null. This call
        // accounts for the single warning, since the two before it must log none.
        Assert.Null(FontRegistry.Empty().Resolve("Microsoft YaHei", needsCjk: true));
        Assert.Single(_host.Log.Lines(LogLevel.Warning));
    }

    [Theory]
    [InlineData("", 10, 0, 0)]
    [InlineData("Ab", 10, 11, 10)]
    [InlineData("启动 中", 20, 66, 20)]
    [InlineData("ab\nabcd", 10, 22, 22.5f)]
    public void HeadlessMeasuresWithTheDocumentedEstimate(string text, float size, float width, float height)
    {
        var measured = _host.Backend.Display.MeasureText(text, size, "any");
        // The numbers fit 0.55 of the size per Latin letter, 0.3 per space and 1 per Chinese
        // character: 3 · 20 + 6 = 66. The widest line sets the width, and each further line adds
        // 1.25 of the size to the height: 10 + 12.5 = 22.5.
        Assert.Equal(width, measured.X, 3);
        Assert.Equal(height, measured.Y, 3);
    }
}

using Vorn.Audio;
using Vorn.Tools.Tests.Content;
using Xunit;

namespace Vorn.Tools.Tests.Bank;

/// <summary>vorn bank build|list|ids on a small bank, and their one-line errors.</summary>
public sealed class BankCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vorn-bank-cli-").FullName;

    public BankCommandTests()
    {
        Write("Init.json", AudioSource.Init);
        Write("Sfx.json", AudioSource.Sfx);
        File.WriteAllBytes(PathOf("sounds/beep.wav"), AudioSource.SineWav(880, 0.05));
        File.WriteAllBytes(PathOf("sounds/boop.wav"), AudioSource.SineWav(220, 0.08));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string PathOf(string relative)
    {
        var path = Path.Combine(_dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return path;
    }

    private void Write(string relative, string text) => File.WriteAllText(PathOf(relative), text);

    private static string Id(string name) => AudioIds.FromName(name).ToString(System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void Build_then_list_shows_the_groups_parameters_and_events_with_their_ids()
    {
        var init = ContentRun.Vorn("bank", "build", PathOf("Init.json"), PathOf("out/Init.vbank"));
        var sfx = ContentRun.Vorn("bank", "build", PathOf("Sfx.json"), PathOf("out/Sfx.vbank"));
        Assert.True(init.Code == 0 && sfx.Code == 0, init.Error + sfx.Error);
        Assert.Equal("wrote " + PathOf("out/Init.vbank") + ": initialisation bank Init (" + Id("Init") + "), 1 switch groups, 1 state groups, 1 parameters, "
            + new FileInfo(PathOf("out/Init.vbank")).Length + " bytes\n", init.Out);
        Assert.StartsWith("wrote " + PathOf("out/Sfx.vbank") + ": sound bank Sfx (" + Id("Sfx") + "), 3 events, 2 sounds, 1 containers, 2 media, ", sfx.Out, StringComparison.Ordinal);

        var listInit = ContentRun.Vorn("bank", "list", PathOf("out/Init.vbank"));
        Assert.Equal(0, listInit.Code);
        Assert.Equal(
            "initialisation bank Init (" + Id("Init") + ")\n"
            + "switch group Ground (" + Id("Ground") + "): Grass (" + Id("Grass") + ") (default), Stone (" + Id("Stone") + ")\n"
            + "state group Music (" + Id("Music") + "): Menu (" + Id("Menu") + ") (default), Game (" + Id("Game") + ")\n"
            + "parameter Volume (" + Id("Volume") + "): 0..100, default 100, slew 0 ms\n",
            listInit.Out);

        var listSfx = ContentRun.Vorn("bank", "list", PathOf("out/Sfx.vbank"));
        Assert.Equal(0, listSfx.Code);
        var lines = listSfx.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("sound bank Sfx (" + Id("Sfx") + ")", lines[0]);
        Assert.Equal(
            [
                "event Play_Beep (" + Id("Play_Beep") + "): play Beep",
                "event Play_Step (" + Id("Play_Step") + "): play Step",
                "event To_Game (" + Id("To_Game") + "): set state " + Id("Music") + " = " + Id("Game"),
            ],
            lines.Where(l => l.StartsWith("event ", StringComparison.Ordinal)));
        Assert.Contains("switch container Step (" + Id("Step") + "): Beep, Boop", lines);
    }

    [Fact]
    public void Ids_of_a_source_and_of_its_built_bank_are_the_same_Lua_module()
    {
        Assert.Equal(0, ContentRun.Vorn("bank", "build", PathOf("Init.json"), PathOf("Init.vbank")).Code);

        var fromBank = ContentRun.Vorn("bank", "ids", PathOf("Init.vbank"), "--lua", PathOf("a.lua"));
        var fromSource = ContentRun.Vorn("bank", "ids", PathOf("Init.json"), PathOf("Sfx.json"), "--lua", PathOf("b.lua"));

        Assert.Equal("wrote " + PathOf("a.lua") + ": the ids of 1 bank, 0 events\n", fromBank.Out);
        Assert.Equal("wrote " + PathOf("b.lua") + ": the ids of 2 banks, 3 events\n", fromSource.Out);
        Assert.Equal(
            "-- Sound ids: 32-bit FNV-1a of the UTF-8 lower-cased name. Generated; do not edit.\n"
            + "return {\n"
            + "  banks = {\n    [\"Init\"] = " + Id("Init") + ",\n  },\n"
            + "  events = {\n  },\n"
            + "  switchGroups = {\n    [\"Ground\"] = { id = " + Id("Ground") + ", values = {\n      [\"Grass\"] = " + Id("Grass") + ",\n      [\"Stone\"] = " + Id("Stone") + ",\n    } },\n  },\n"
            + "  stateGroups = {\n    [\"Music\"] = { id = " + Id("Music") + ", values = {\n      [\"Game\"] = " + Id("Game") + ",\n      [\"Menu\"] = " + Id("Menu") + ",\n    } },\n  },\n"
            + "  parameters = {\n    [\"Volume\"] = " + Id("Volume") + ",\n  },\n"
            + "}\n",
            File.ReadAllText(PathOf("a.lua")));
        var both = File.ReadAllText(PathOf("b.lua"));
        Assert.Contains("    [\"Play_Step\"] = " + Id("Play_Step") + ",\n", both, StringComparison.Ordinal);
        Assert.Contains("    [\"Sfx\"] = " + Id("Sfx") + ",\n", both, StringComparison.Ordinal);
    }

    public static TheoryData<string, string> BadInputs => new()
    {
        // Each: what breaks, and the line's text after the file name.
        { "list-missing", ": no such file (BankNotFound)" },
        { "list-damaged", "(BankCorrupt)" },
        { "list-source", "is shorter than a bank header (BankCorrupt)" },
        { "build-missing-sound", ": bank 'Sfx': sound 'Boop' names file 'sounds/boop.wav', which cannot be read: " },
        { "build-outside", ": bank 'Sfx': sound 'Beep' names file '../beep.wav', which cannot be read: it lies outside the source's folder; keep the sound files inside it" },
        { "build-not-json", ": " },
        { "ids-missing-source", ": no such file" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void A_bad_bank_or_source_is_one_line_naming_the_file_and_exit_code_1(string fault, string expected)
    {
        Assert.Equal(0, ContentRun.Vorn("bank", "build", PathOf("Sfx.json"), PathOf("Sfx.vbank")).Code);
        string file;
        string[] args;
        switch (fault)
        {
            case "list-missing":
                file = PathOf("none.vbank");
                args = ["list", file];
                break;
            case "list-damaged":
                file = PathOf("Sfx.vbank");
                var bytes = File.ReadAllBytes(file);
                bytes[bytes.Length / 2] ^= 0xFF;
                File.WriteAllBytes(file, bytes);
                args = ["list", file];
                break;
            case "list-source":
                file = PathOf("tiny.vbank");
                Write("tiny.vbank", "{}");
                args = ["list", file];
                break;
            case "build-missing-sound":
                File.Delete(PathOf("sounds/boop.wav"));
                file = PathOf("Sfx.json");
                args = ["build", file, PathOf("out.vbank")];
                break;
            case "build-outside":
                // The file exists, beside the source's folder rather than in it.
                File.Copy(PathOf("sounds/beep.wav"), PathOf("beep.wav"));
                Write("inner/Sfx.json", AudioSource.Sfx.Replace("sounds/beep.wav", "../beep.wav", StringComparison.Ordinal));
                file = PathOf("inner/Sfx.json");
                args = ["build", file, PathOf("out.vbank")];
                break;
            case "build-not-json":
                Write("bad.json", "{ \"name\": ");
                file = PathOf("bad.json");
                args = ["build", file, PathOf("out.vbank")];
                break;
            case "ids-missing-source":
                file = PathOf("none.json");
                args = ["ids", file, "--lua", PathOf("ids.lua")];
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(fault), fault, "no such fault");
        }

        var result = ContentRun.Vorn(["bank", .. args]);

        var line = result.ErrorLine();
        Assert.StartsWith("vorn bank: " + file, line, StringComparison.Ordinal);
        Assert.Contains(expected, line, StringComparison.Ordinal);
        Assert.False(File.Exists(PathOf("out.vbank")));
        Assert.False(File.Exists(PathOf("ids.lua")));
    }

    [Theory]
    [InlineData("bank")]
    [InlineData("bank", "mix")]
    [InlineData("bank", "build", "a.json")]
    [InlineData("bank", "build", "a.json", "b.vbank", "c")]
    [InlineData("bank", "list")]
    [InlineData("bank", "list", "a.vbank", "b.vbank")]
    [InlineData("bank", "list", "--all")]
    [InlineData("bank", "ids", "a.vbank")]
    [InlineData("bank", "ids", "--lua", "out.lua")]
    [InlineData("bank", "ids", "a.vbank", "--lua")]
    [InlineData("bank", "ids", "a.txt", "--lua", "out.lua")]
    [InlineData("bank", "ids", "a.vbank", "--json", "out.json")]
    public void Bad_arguments_exit_with_2(params string[] args)
    {
        Assert.StartsWith("vorn ", ContentRun.Vorn(args).ErrorLine(2), StringComparison.Ordinal);
    }
}

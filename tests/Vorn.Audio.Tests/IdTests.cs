namespace Vorn.Audio.Tests;

public sealed class IdTests
{
    [Theory]
    [InlineData("", 0x811C9DC5u)]
    [InlineData("a", 0xE40C292Cu)]
    [InlineData("foobar", 0xBF9CF968u)]
    [InlineData("FooBar", 0xBF9CF968u)]
    [InlineData("Play_Footstep", 0x62F701DAu)]
    [InlineData("ÄÖ", 0xB6D1959Fu)]
    [InlineData("äö", 0xB6D1959Fu)]
    public void Ids_are_fnv1a_of_the_lower_cased_utf8_name(string name, uint id)
    {
        Assert.Equal(id, AudioIds.FromName(name));
        Assert.Equal(id, Fnv1a(System.Text.Encoding.UTF8.GetBytes(name.ToLowerInvariant())));
    }

    [Fact]
    public void The_lua_table_lists_every_id_sorted_with_quoted_names()
    {
        var init = SoundBankBuilder.Build(AudioFixture.DefaultInit(), _ => []);
        var sounds = SoundBankBuilder.Build(
            new SoundBankSource
            {
                Name = "Steps",
                Sounds = [new SoundSource { Name = "Step", File = "s.wav" }],
                Events = [new EventSource { Name = "Play \"Step\"", Actions = [new ActionSource { Type = EventActionKind.Play, Target = "Step" }] }, new EventSource { Name = "A_First" }],
            },
            _ => Signals.Wav(Signals.Sine(440, 0.01)));
        var text = new StringWriter();
        AudioIdsLua.Write([init, sounds], text);

        string N(string name) => AudioIds.FromName(name).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(
            "-- Sound ids: 32-bit FNV-1a of the UTF-8 lower-cased name. Generated; do not edit.\n" +
            "return {\n" +
            "  banks = {\n    [\"Init\"] = " + N("Init") + ",\n    [\"Steps\"] = " + N("Steps") + ",\n  },\n" +
            "  events = {\n    [\"A_First\"] = " + N("A_First") + ",\n    [\"Play \\034Step\\034\"] = " + N("Play \"Step\"") + ",\n  },\n" +
            "  switchGroups = {\n    [\"Surface\"] = { id = " + N("Surface") + ", values = {\n      [\"Grass\"] = " + N("Grass") + ",\n      [\"Stone\"] = " + N("Stone") + ",\n    } },\n  },\n" +
            "  stateGroups = {\n    [\"Music\"] = { id = " + N("Music") + ", values = {\n      [\"Calm\"] = " + N("Calm") + ",\n      [\"Combat\"] = " + N("Combat") + ",\n    } },\n  },\n" +
            "  parameters = {\n    [\"Speed\"] = " + N("Speed") + ",\n  },\n" +
            "}\n",
            text.ToString().ReplaceLineEndings("\n"));
    }

    private static uint Fnv1a(byte[] bytes)
    {
        var hash = 2166136261u;
        foreach (var b in bytes)
            hash = (hash ^ b) * 16777619u;
        return hash;
    }
}

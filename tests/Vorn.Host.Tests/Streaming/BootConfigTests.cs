/*
 * Checks how BootConfig reads the two JSON texts it is given: values of different JSON types come
 * back as text, the agent id becomes an integer only when it is asked for, and a text that is not
 * a JSON object fails in the constructor.
 */
using Vorn.Engine;
using Xunit;
using BootConfig = Streaming.BootConfig;

namespace Vorn.Host.Tests.Streaming;

public sealed class BootConfigTests
{
    private static readonly global::Streaming.Version Version = new() { worldLine = "w", buildType = "t" };

    [Fact]
    public void JsonValuesAreReadAsText()
    {
        // 1.50 must keep its trailing zero, so a number is returned as it was written and not
        // passed through a floating-point type. A null value reads the same as a missing key.
        var config = new BootConfig("""{"s":"text","n":12,"f":1.50,"b":true,"z":null,"o":{"a":1}}""", """{"agent_id":"0042","agent_flag":7}""", Version);

        Assert.Equal("text", config.GetJsonValue("s"));
        Assert.Equal("12", config.GetJsonValue("n"));
        Assert.Equal("1.50", config.GetJsonValue("f"));
        Assert.Equal("true", config.GetJsonValue("b"));
        Assert.Equal("", config.GetJsonValue("z"));
        Assert.Equal("""{"a":1}""", config.GetJsonValue("o"));
        Assert.Equal("", config.GetJsonValue("missing"));
        Assert.Equal("", config.GetPlatformUrl());
        Assert.Equal(42, config.GetAgentID());
        Assert.Equal("7", config.GetAgentFlag());
        Assert.Equal("0042", config.GetPaJsonValue("agent_id"));
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("""{"agent_id":"x1"}""")]
    [InlineData("""{"agent_id":1.5}""")]
    public void AgentIdThatIsNotAnIntegerIsAFormatError(string pa)
    {
        var config = new BootConfig("{}", pa, Version);

        Assert.Throws<FormatException>(() => config.GetAgentID());
    }

    /// <summary>
    /// "[1]" is valid JSON but not an object, so it fails too. The message says which of the two
    /// texts was bad and quotes it after a line break.
    /// </summary>
    [Theory]
    [InlineData("nope", "{}", "BootConfig Parse Error! CfgRawText:\nnope")]
    [InlineData("{}", "[1]", "BootConfig Parse Error! PaRawText:\n[1]")]
    [InlineData("", "{}", "BootConfig Parse Error! CfgRawText:\n")]
    public void UnparsableTextsAreAssertions(string cfg, string pa, string message)
    {
        var error = Assert.Throws<global::Streaming.AssertionException>(() => new BootConfig(cfg, pa, Version));

        Assert.Equal("[Streaming] " + message, error.Message);
    }

    [Fact]
    public void UpdateListIsTakenUnchanged()
    {
        using var host = new HeadlessHost(new AppSettings { Platform = RuntimePlatform.Android });
        // Both keys are given: update_list is returned as it stands, with nothing from the prefix,
        // platform or version added.
        var config = new BootConfig("""{"update_list":"http://x/","inner_update_prefix":"http://y"}""", "{}", Version);

        Assert.Equal("http://x/", config.GetRemoteUrl());
    }
}

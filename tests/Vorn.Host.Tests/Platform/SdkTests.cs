/*
 * Drives the SDK bridge in both directions: calls from the game or Lua go out through the
 * installed ISdkActivity, and answers come back as text through SDKCbRecvier to the Lua function
 * on_sdk_cb. GameScene boots a world with a given entry script, and most tests then run frames
 * until LuaEntry.MS is set, because no message can reach Lua before the VM exists. The last test
 * needs no Lua and uses a bare host with an activity that throws.
 */
using System.Text;
using Vorn.Engine;
using Vorn.Host.Tests.LuaHost;
using Vorn.Lua;
using Vorn.Tests;
using Xunit;

namespace Vorn.Host.Tests.Platform;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because the
/// activity is installed through a static call.
/// </summary>
[Collection(ScriptPackCollection.Name)]
public sealed class SdkTests
{
    /// <summary>
    /// Each message is stored as the hex of its bytes, so "ü" becomes "C3BC" and a zero byte "00",
    /// and a test can compare exact bytes. The assignment keeps only the first of the two values
    /// gsub returns.
    /// </summary>
    private const string Entry = """
        messages = {}
        function on_sdk_cb(m)
          messages[#messages + 1] = m:gsub(".", function(c) return string.format("%02X", c:byte()) end)
        end
        function main() return {} end
        """;

    /// <summary>The game scene in a booted world, with the stand-in activity given (its calls recorded).</summary>
    private static (LuaHostWorld World, LuaEntry Entry, RecordingActivity Sdk) GameScene(string lua = Entry, bool initFails = false)
    {
        var w = new LuaHostWorld();
        w.WriteEntry(lua);
        w.Init();
        var sdk = new RecordingActivity(new DesktopSdkActivity { InitFails = initFails });
        // The activity has to be in place before the scene loads, since loading the scene already
        // calls SetSDKObjectOk on it.
        SdkPlatform.Install(sdk);
        w.World.LoadSceneNow(global::GameScene.BUILD_INDEX);
        return (w, w.World.FindObjectOfType<LuaEntry>()!, sdk);
    }

    [Fact]
    public void The_stand_in_answers_ok_once_the_receiver_exists_and_the_VM_starts()
    {
        var (w, entry, sdk) = GameScene();
        using var _ = w;
        Assert.Equal("SetSDKObjectOk", sdk.Calls[0].Method);
        Assert.Equal([true], sdk.Calls[0].Args);
        // Loading the scene does not create the VM; that waits for the "ok" answer, which arrives
        // in a later frame.
        Assert.Null(entry.L);

        w.RunUntil(() => entry.MS is not null);

        Assert.Contains("C# rece data: ok", w.Lines(LogLevel.Info));
        Assert.NotNull(GameObject.Find(LuaServer.ProxyName));
        Assert.Equal([("LuaEntry", 1), ("SDKCbRecvier", 2)], DontDestroyOnLoadManager.Holders.Select(h => (h.name, h.priority)));
    }

    [Fact]
    public void A_false_answer_leaves_the_game_without_a_VM()
    {
        var (w, entry, _) = GameScene(initFails: true);
        using var _w = w;
        w.RunUntil(() => w.Lines(LogLevel.Info).Contains("C# rece data: false"));
        // The extra frames give a wrongly started VM time to show up before its absence is
        // asserted.
        w.Host.Step(5);

        Assert.Null(entry.L);
        Assert.Contains("sdk init failed!!!!!!!!!!!!!!", w.Lines(LogLevel.Error));
        Assert.Null(GameObject.Find(LuaServer.ProxyName));
    }

    [Fact]
    public void A_multi_byte_message_with_a_zero_byte_reaches_on_sdk_cb_byte_exact()
    {
        var (w, entry, _) = GameScene();
        using var _w = w;
        w.RunUntil(() => entry.MS is not null);
        // The text mixes characters of two, three and four UTF-8 bytes with a zero byte. Code that
        // stopped at the zero would deliver just the first 12 bytes, four characters of three
        // bytes each.
        var message = "登录成功\0ü—🎮 done";

        GameObject.Find(SDKCbRecvier.OBJECT_NAME)!.GetComponent<SDKCbRecvier>()!.OnSDKCallback(message);

        using var messages = (LuaTable)entry.MS!.GetGlobal("messages")!;
        Assert.Equal(Convert.ToHexString(Encoding.UTF8.GetBytes(message)), messages.Get(1));
    }

    [Fact]
    public void Login_answers_through_a_message_and_isLogin_answers_from_the_stand_ins_state()
    {
        var (w, entry, _) = GameScene();
        using var _w = w;
        w.RunUntil(() => entry.MS is not null);
        // The chunk reads isLogin before it calls login, so "before" holds the old state. The
        // login answer is a message that needs further frames, hence the steps that follow.
        Assert.True(entry.MS!.DoString("shell = SDKShell.getInstance() before = shell:isLogin() shell:login('call-1')"));
        w.Host.Step(3);

        Assert.Equal(false, entry.MS.GetGlobal("before"));
        Assert.True(SDKShell.getInstance().isLogin());
        using var messages = (LuaTable)entry.MS.GetGlobal("messages")!;
        // Undoes the hex coding of the entry script to get the JSON text back.
        var text = Encoding.UTF8.GetString(Convert.FromHexString((string)messages.Get(1)!));
        Assert.Contains("\"method\":\"login\"", text, StringComparison.Ordinal);
        Assert.Contains("\"calling_id\":\"call-1\"", text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_failing_on_sdk_cb_is_logged_and_the_message_dropped()
    {
        var (w, entry, _) = GameScene("function on_sdk_cb(m) error('cb boom') end function main() return {} end");
        using var _w = w;
        w.RunUntil(() => entry.MS is not null);
        // The stack height is taken before the message so that the last assertion can show that
        // the failed call left nothing behind on the Lua stack.
        var top = entry.MS!.Lua.GetTop();

        GameObject.Find(SDKCbRecvier.OBJECT_NAME)!.GetComponent<SDKCbRecvier>()!.OnSDKCallback("hello");

        Assert.Contains(w.Lines(LogLevel.Error), l => l.StartsWith("call on_sdk_cb failed!!", StringComparison.Ordinal) && l.Contains("cb boom", StringComparison.Ordinal));
        Assert.Equal(top, entry.MS.Lua.GetTop());
    }

    /// <summary>
    /// The count equals the number of InlineData rows on the explicit theory below.
    /// </summary>
    [Fact]
    public Task Hostile_scripts_never_end_the_process_on_an_SDK_message() => ChildTestRun.AllPassAsync(typeof(SdkTests), 2);

    /// <summary>Run by the test above in a child process: unprotected, each of these ends the process.</summary>
    [Theory(Explicit = true)]
    // A strict global table raises on reading the undeclared "on_sdk_cb".
    [InlineData("setmetatable(_G, { __index = function(_, k) error('undeclared ' .. k) end })", "undeclared on_sdk_cb")]
    [InlineData("function on_sdk_cb(m) error(setmetatable({}, { __tostring = function() error('no text') end })) end", "(error object is a table value)")]
    public void A_raising_on_sdk_cb_read_or_error_is_logged_and_the_message_dropped(string lua, string error)
    {
        // The script under test runs before main is defined. Defining main still works under the
        // strict table, because __index fires on reads of missing keys and not on assignments.
        var (w, entry, _) = GameScene(lua + "\nfunction main() return {} end");
        using var _w = w;
        w.RunUntil(() => entry.MS is not null);
        var top = entry.MS!.Lua.GetTop();

        GameObject.Find(SDKCbRecvier.OBJECT_NAME)!.GetComponent<SDKCbRecvier>()!.OnSDKCallback("hello");

        // In the second row the error value is a table whose __tostring raises as well, so the log
        // line can only end with a description of its type.
        Assert.Contains(w.Lines(LogLevel.Error), l => l.StartsWith("call on_sdk_cb failed!!", StringComparison.Ordinal) && l.EndsWith(error, StringComparison.Ordinal));
        Assert.Equal(top, entry.MS.Lua.GetTop());
        // Shows that the VM still runs code afterwards. Both rawset and _G exist, so reading them
        // does not trigger the strict __index.
        Assert.True(entry.MS.DoString("rawset(_G, 'after', 1)"));
    }

    [Fact]
    public void A_failing_activity_call_is_logged_and_isLogin_is_then_false()
    {
        using var host = new HeadlessHost();
        SdkPlatform.Install(new FailingActivity());
        var shell = SDKShell.getInstance();

        shell.pay("c", "d");

        Assert.False(shell.isLogin());
        // One line comes from pay and one from isLogin, so neither call lets the exception out or
        // hides it.
        Assert.Equal(2, host.Log.Lines(LogLevel.Error).Count(l => l.Contains("activity gone", StringComparison.Ordinal)));
    }

    private sealed class RecordingActivity(ISdkActivity activity) : ISdkActivity
    {
        public List<(string Method, object[] Args)> Calls { get; } = [];

        public void Call(string method, params object[] args)
        {
            // Recording comes before forwarding, so a call is listed even if the inner activity
            // throws.
            Calls.Add((method, args));
            activity.Call(method, args);
        }

        public bool CallBool(string method, params object[] args)
        {
            Calls.Add((method, args));
            return activity.CallBool(method, args);
        }
    }

    private sealed class FailingActivity : ISdkActivity
    {
        public void Call(string method, params object[] args) => throw new InvalidOperationException("activity gone");

        public bool CallBool(string method, params object[] args) => throw new InvalidOperationException("activity gone");
    }
}

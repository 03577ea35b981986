/*
 * Boots the demo scripts in a complete host world, steps 300 frames, reloads the game in-process
 * and steps 300 more. The outcome is read from the host's log, which keeps growing across the
 * reload, and from the objects still alive at the end.
 */
using Vorn.Engine;
using Vorn.Lua;
using Xunit;

namespace Vorn.Host.Tests.LuaHost;

[Collection(ScriptPackCollection.Name)]
public sealed class DemoRunTests
{
    [Fact]
    public void The_demo_entry_runs_for_hundreds_of_frames_through_one_full_reload()
    {
        using var w = new LuaHostWorld();

        var first = w.StartDemo();
        w.Host.Step(300);

        Assert.Single(w.Lines(LogLevel.Info), l => l.StartsWith("Start cost time ", StringComparison.Ordinal));
        Assert.Contains(w.Lines(LogLevel.Info), l => l.StartsWith("[demo] version 1.2.3", StringComparison.Ordinal));
        Assert.Contains(w.Lines(LogLevel.Info), l => l.StartsWith("[demo] 300 frames", StringComparison.Ordinal));
        w.RunUntil(() => w.Lines(LogLevel.Info).Contains("[demo] welcome text: Welcome to the Vorn demo."));

        Reloader.DoReload();
        // The end of the reload is not enough, as the new entry may not have started its VM yet.
        // Comparing with the first entry rules out the old one.
        w.RunUntil(() => !Reloader.InReload && w.World.FindObjectOfType<LuaEntry>() is { MS: not null } e && e != first);
        w.Host.Step(300);

        // The counts cover both runs: two starts, but one "destroyed" line, because the second
        // entry is still alive.
        Assert.Equal(2, w.Lines(LogLevel.Info).Count(l => l.StartsWith("Start cost time ", StringComparison.Ordinal)));
        Assert.Single(w.Lines(LogLevel.Info), l => l.StartsWith("[demo] destroyed after ", StringComparison.Ordinal));
        Assert.Equal(2, w.Lines(LogLevel.Info).Count(l => l.StartsWith("[demo] 300 frames", StringComparison.Ordinal)));
        // The text arrives when its bundle has been read on a worker, however many frames that takes.
        w.RunUntil(() => w.Lines(LogLevel.Info).Count(l => l == "[demo] welcome text: Welcome to the Vorn demo.") == 2);
        // The restart after the reload did not wait for the SDK; its later "ok" found the VM running.
        var lines = w.Host.Log.Messages.Select(m => m.Text).ToList();
        // FindLastIndex gives -1 when nothing matches; the count of two above makes sure that a
        // start line exists.
        var secondStart = lines.FindLastIndex(l => l.StartsWith("Start cost time ", StringComparison.Ordinal));
        Assert.True(secondStart < lines.FindLastIndex(l => l == "C# rece data: ok"));
        Assert.Single(w.Lines(LogLevel.Warning), l => l.Contains("already running", StringComparison.Ordinal));
        // Destroyed objects are filtered out, so a leftover from the first run would make a second
        // match.
        Assert.Single(w.World.Objects, o => o.Name == LuaServer.ProxyName && !o.IsDestroyed);
        Assert.Single(w.World.Objects, o => o.Name == "Bootstrap" && !o.IsDestroyed);
        Assert.Empty(w.Lines(LogLevel.Error));
        Assert.Empty(w.Lines(LogLevel.Exception));
    }
}

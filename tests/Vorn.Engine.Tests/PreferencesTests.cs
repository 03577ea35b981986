/*
 * Checks that preferences set through one host can be read by a later host over the same
 * directory, and what happens when the stored file is cut short, corrupt or impossible to write. A
 * restart is played by opening another HeadlessHost on the same TempDirectory. Damage is set up by
 * writing files directly, and failures are judged by the values that remain readable and by the
 * error lines in the host's log. One test drives AtomicFile on its own to interrupt a write at a
 * known point.
 */
using Vorn.Engine.Tests.Support;

namespace Vorn.Engine.Tests;

public sealed class PreferencesTests
{
    [Fact]
    public void Values_survive_a_restart()
    {
        using var directory = new TempDirectory();
        // The first host is disposed before the second opens, so what the second reads can only
        // have come from disk.
        using (var first = directory.NewHost())
        {
            first.World.Preferences.SetString("app_git_ver", "abc123");
            first.World.Preferences.SetString("gone", "x");
            first.World.Preferences.DeleteKey("gone");
            // The quote needs escaping in JSON and the Chinese text needs an encoding that keeps
            // it, so this value tests both on the way out and back.
            first.World.Preferences.SetString("text", "quote \" and 中文");
        }

        using var second = directory.NewHost();
        var prefs = second.World.Preferences;
        Assert.Equal("abc123", prefs.GetString("app_git_ver"));
        Assert.Equal("quote \" and 中文", prefs.GetString("text"));
        Assert.False(prefs.HasKey("gone"));
        Assert.Equal("fallback", prefs.GetString("gone", "fallback"));
        Assert.Equal("", prefs.GetString("never"));
    }

    [Fact]
    public void A_write_cut_short_before_the_rename_leaves_the_old_values_readable()
    {
        using var directory = new TempDirectory();
        using (var first = directory.NewHost())
            first.World.Preferences.SetString("key", "old");
        // What a crash in the middle of the next write leaves behind: a truncated temporary file beside the real one.
        File.WriteAllText(directory.File(".prefs.json.0123456789abcdef0123456789abcdef.tmp"), "{\n  \"key\": \"ne");

        using var second = directory.NewHost();
        Assert.Equal("old", second.World.Preferences.GetString("key"));
        // A leftover temporary file is not an error: the real file is intact and is read as usual.
        Assert.Empty(second.Log.Lines(LogLevel.Error));

        second.World.Preferences.SetString("key", "new");
        // The second host is still open here, so the new value must have reached the disk by the
        // time SetString returned, not on disposal.
        using var third = directory.NewHost();
        Assert.Equal("new", third.World.Preferences.GetString("key"));
    }

    [Fact]
    public void An_atomic_write_that_fails_midway_keeps_the_old_file_and_leaves_no_temporary_file()
    {
        using var directory = new TempDirectory();
        var path = directory.File("prefs.json");
        AtomicFile.WriteAllText(path, "{\"key\":\"old\"}");

        // The callback flushes half a value before it throws. Had the bytes gone straight into
        // prefs.json, the old content would already be lost, so the checks below show that the
        // target is replaced only after a complete write.
        var failure = Assert.Throws<IOException>(() => AtomicFile.Write(path, stream =>
        {
            stream.Write("{\"key\":\"ne"u8);
            stream.Flush();
            throw new IOException("disk went away");
        }));

        // The callback's own exception reaches the caller with its message unchanged.
        Assert.Equal("disk went away", failure.Message);
        Assert.Equal("{\"key\":\"old\"}", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(directory.Path));
        using var host = directory.NewHost();
        Assert.Equal("old", host.World.Preferences.GetString("key"));
    }

    [Fact]
    public void A_save_that_cannot_be_written_is_reported_and_the_value_kept_in_memory()
    {
        using var directory = new TempDirectory();
        // A regular file where the directory should be: every write fails, even for root.
        var blocked = directory.File("not-a-directory");
        File.WriteAllText(blocked, "");
        using var host = new HeadlessHost(new AppSettings { PersistentDataPath = blocked });

        // The failed save does not throw out of SetString. The caller learns of it only through
        // the log, and the value lasts as long as this host.
        host.World.Preferences.SetString("key", "value");

        Assert.Equal("value", host.World.Preferences.GetString("key"));
        Assert.Contains(host.Log.Lines(LogLevel.Error), l => l.StartsWith("Preferences not saved to " + Path.Combine(blocked, "prefs.json"), StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"key\": 12}")]
    [InlineData("[\"key\"]")]
    [InlineData("")]
    public void A_corrupt_file_is_reported_and_ignored(string content)
    {
        using var directory = new TempDirectory();
        File.WriteAllText(directory.File("prefs.json"), content);
        // The inputs fail in different ways: broken syntax, a number where a string is needed, and
        // an array where an object is needed. The last two parse as JSON but still get the same
        // message.
        using var host = directory.NewHost();

        Assert.Equal("default", host.World.Preferences.GetString("key", "default"));

        Assert.Contains(host.Log.Lines(LogLevel.Error), l => l.StartsWith("Preferences file " + directory.File("prefs.json") + " is not valid JSON and was ignored", StringComparison.Ordinal));
        // Ignoring the corrupt file does not block saving: the next write replaces it, and a new
        // host reads the fresh value.
        host.World.Preferences.SetString("key", "fresh");
        using var again = directory.NewHost();
        Assert.Equal("fresh", again.World.Preferences.GetString("key"));
    }
}

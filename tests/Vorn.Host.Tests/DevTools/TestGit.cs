/*
 * Starts the git program for tests that need a real repository. Run turns a timeout or a non-zero
 * exit code into a test failure that names the command, and Init is a sequence of Run calls around
 * writing the files to commit.
 */
using System.Diagnostics;
using Xunit;

namespace Vorn.Host.Tests.DevTools;

/// <summary>Runs git for a test's own temporary repository, with an identity of its own and a bounded wait.</summary>
internal static class TestGit
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    public static void Run(string folder, params string[] arguments)
    {
        var start = new ProcessStartInfo("git")
        {
            WorkingDirectory = folder,
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // The -c settings must stand before the subcommand. They apply to this call alone, so
        // commits work without a configured user or signing key.
        foreach (var argument in (string[])["-c", "user.name=Vorn Test", "-c", "user.email=test@vorn.invalid", "-c", "commit.gpgsign=false", .. arguments])
            start.ArgumentList.Add(argument);
        using var git = Process.Start(start)!;
        // Both streams are read while git runs, because a full pipe would block it and the wait
        // would time out.
        var output = git.StandardOutput.ReadToEndAsync();
        var errors = git.StandardError.ReadToEndAsync();
        if (!git.WaitForExit(Limit))
        {
            git.Kill(entireProcessTree: true);
            Assert.Fail("git " + string.Join(' ', arguments) + " did not finish within " + Limit.TotalSeconds + " s");
        }
        // Waiting here also ensures errors.Result is ready for the message below.
        Assert.True(output.Wait(Limit) && errors.Wait(Limit), "git's output did not end");
        Assert.True(git.ExitCode == 0, "git " + string.Join(' ', arguments) + " failed: " + errors.Result);
    }

    /// <summary>A new repository in <paramref name="folder"/> on branch <paramref name="branch"/>, with one commit of <paramref name="files"/>.</summary>
    public static void Init(string folder, string branch, params string[] files)
    {
        Directory.CreateDirectory(folder);
        Run(folder, "init", "-q", "-b", branch);
        foreach (var file in files)
            File.WriteAllText(Path.Combine(folder, file), "-- " + file + "\n");
        Run(folder, "add", "-A");
        // Allowing an empty commit keeps Init usable with no files.
        Run(folder, "commit", "-q", "--allow-empty", "-m", "first");
    }
}

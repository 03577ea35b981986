/*
 * Times two child processes through one helper, so both sides pay the same launch and pipe costs.
 * Setup has to run first: it makes a temporary folder, starts the demo with its persistent data
 * there, then builds the hello-world and publishes the player into subfolders, keeping the two dll
 * paths in fields. Each measurement passes its path to SecondsUntil, which runs it under dotnet
 * and reads the clock at the marker line. Cleanup disposes the demo before deleting the folder
 * they all share.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Vorn.Player;

namespace Vorn.Bench.Goals.Player;

/// <summary>
/// Wall time from starting the player process (published as it ships, headless, on a fixed step) to
/// its "Start cost time" line, the demo served on loopback, against a bare .NET hello-world process
/// started the same way.
/// </summary>
internal sealed class PlayerStartGoal : RatioGoal
{
    /// <summary>
    /// Bounds the wait for the marker in one launch; the build and the publish have their own
    /// three-minute limit in RunDotnet.
    /// </summary>
    private static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Stays empty until Setup has created the folder, which tells Cleanup whether there is
    /// anything to delete.
    /// </summary>
    private string _folder = "";
    private EmbeddedDemo? _demo;
    private string _hello = "";
    private string _player = "";

    public override string Name => "headless start to \"Start cost time\" (loopback server): vs a hello-world process";

    public override GoalLimit Limit => GoalLimit.AtMost(6);

    public override int Rounds => 5;

    public override void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("vorn-bench-start-").FullName;
        // A null result stops Setup here, before the slow build and publish.
        _demo = EmbeddedDemo.Start(Path.Combine(_folder, "PersistentData"))
            ?? throw new InvalidOperationException("The demo source is missing beside the benchmark (" + EmbeddedDemo.SourceFolder + ").");
        _hello = BuildHelloWorld(Path.Combine(_folder, "hello"));
        _player = PublishPlayer(Path.Combine(_folder, "player"));
    }

    /// <summary>
    /// The dll path comes first because dotnet takes it as the program to run and passes the rest
    /// on to it.
    /// </summary>
    protected override double MeasureA() => SecondsUntil(
        [_player, "--headless", "--fixed-dt", "0.0166667",
            "--streaming-assets", _demo!.StreamingAssets, "--persistent-data", _demo.PersistentData],
        "Start cost time ");

    protected override double MeasureB() => SecondsUntil([_hello], "hello");

    protected override void Cleanup()
    {
        _demo?.Dispose();
        if (_folder.Length > 0)
            Directory.Delete(_folder, recursive: true);
    }

    /// <summary>Seconds from starting `dotnet ARGS` to a line of its output containing <paramref name="marker"/>; the process is then stopped.</summary>
    private static double SecondsUntil(IReadOnlyList<string> args, string marker)
    {
        var start = new ProcessStartInfo(Dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, StandardOutputEncoding = Encoding.UTF8 };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        // The clock starts before Process.Start, so creating the process counts towards the
        // result.
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet could not be started.");
        // Error output is read and dropped: left unread, a full pipe would block the child before
        // it prints the marker.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        using var limit = new CancellationTokenSource(RunLimit);
        try
        {
            // GetResult rethrows the cancellation unwrapped, which the catch below relies on;
            // Result would wrap it in an AggregateException. A null line means the output closed
            // without the marker.
            while (process.StandardOutput.ReadLineAsync(limit.Token).AsTask().GetAwaiter().GetResult() is { } line)
            {
                // The elapsed time is taken before the finally block runs, so stopping the process
                // is not measured.
                if (line.Contains(marker, StringComparison.Ordinal))
                    return watch.Elapsed.TotalSeconds;
            }
            throw new InvalidOperationException(string.Join(" ", args) + " ended without printing '" + marker + "'.");
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException(string.Join(" ", args) + " printed no '" + marker + "' within " + RunLimit.TotalSeconds + " s.");
        }
        finally
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
            // Kill only requests the end; waiting keeps this process from overlapping the next
            // launch or the deletion of its folder.
            process.WaitForExit();
        }
    }

    /// <summary>
    /// The dotnet command line sets this variable to its own executable; without it, dotnet is
    /// looked up on the path.
    /// </summary>
    private static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";

    /// <summary>The player as it ships: published for this machine's platform, compiled ahead of time.</summary>
    private static string PublishPlayer(string folder)
    {
        var project = Path.Combine(RepositoryRoot(), "src", "Vorn.Player", "Vorn.Player.csproj");
        // The publish runs in the project's directory, so a relative output folder would be
        // resolved there; Setup passes an absolute one.
        RunDotnet(Path.GetDirectoryName(project)!, ["publish", project, "-c", "Release", "-r", RuntimeInformation.RuntimeIdentifier, "-o", folder, "-nologo", "-v", "q"]);
        return Path.Combine(folder, "Vorn.Player.dll");
    }

    private static string RepositoryRoot()
    {
        // Climbs from the benchmark's own output directory to the nearest ancestor holding the
        // solution file; the parent of a root is null, which ends the search.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Vorn.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("The benchmark runs outside the repository (no Vorn.slnx above " + AppContext.BaseDirectory + "); the player cannot be published.");
    }

    /// <summary>Builds the smallest console program there is, once, with the SDK that runs the benchmark.</summary>
    private static string BuildHelloWorld(string folder)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "hello.csproj"), """
            <Project Sdk="Microsoft.NET.Sdk">
              <PropertyGroup>
                <OutputType>Exe</OutputType>
                <TargetFramework>net10.0</TargetFramework>
                <ImplicitUsings>enable</ImplicitUsings>
              </PropertyGroup>
            </Project>
            """);
        // The printed word must contain the marker MeasureB waits for.
        File.WriteAllText(Path.Combine(folder, "Program.cs"), "Console.WriteLine(\"hello\");\n");
        RunDotnet(folder, ["build", "-c", "Release", "-o", Path.Combine(folder, "out"), "-nologo", "-v", "q"]);
        return Path.Combine(folder, "out", "hello.dll");
    }

    private static void RunDotnet(string workingDirectory, IReadOnlyList<string> args)
    {
        var start = new ProcessStartInfo(Dotnet, args) { WorkingDirectory = workingDirectory, RedirectStandardOutput = true, RedirectStandardError = true };
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet could not be started.");
        // Both reads start before the wait, since a child blocked on a full pipe would never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        // ExitCode is read only once the wait has succeeded, because it throws while the process
        // is still running.
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)) || process.ExitCode != 0)
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
            throw new InvalidOperationException("dotnet " + string.Join(" ", args) + " failed: " + output.Result + errors.Result);
        }
    }
}

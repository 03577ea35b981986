using System.ComponentModel;
using System.Diagnostics;
using System.Text;
using Vorn.Engine;

namespace Vorn.Host.DevTools;

/// <summary>What a tool printed, line by line.</summary>
internal sealed record ToolRun(IReadOnlyList<string> Output, IReadOnlyList<string> Errors)
{
    public bool Failed => Errors.Count > 0;
}

/// <summary>
/// Runs a command-line tool of the developer's machine (git, svn) and collects its output lines.
/// The program gets its arguments as a list, never through a shell, and its working directory is
/// set on the child alone: the process-wide current directory is never changed, so a query cannot
/// disturb other work that depends on it.
/// </summary>
internal static class ToolCommand
{
    /// <summary>How long each of the three waits (exit, end of output, end of error output) may take.</summary>
    public static readonly TimeSpan Wait = TimeSpan.FromMinutes(5);

    /// <summary>
    /// Runs <paramref name="program"/> (a path, or a name looked up on the search path) and waits for it.
    /// A program still running after <paramref name="wait"/> is stopped with its children. Error
    /// output, a failed launch and a stop are logged as one error message and returned in
    /// <see cref="ToolRun.Errors"/>.
    /// </summary>
    public static ToolRun Run(string program, IReadOnlyList<string> arguments, string workingDirectory, Encoding? encoding, TimeSpan? wait = null)
    {
        var limit = wait ?? Wait;
        var output = new List<string>();
        var errors = new List<string>();
        var outputEnded = new TaskCompletionSource();
        var errorsEnded = new TaskCompletionSource();
        var process = new Process { StartInfo = StartInfo(program, arguments, workingDirectory, encoding) };
        process.OutputDataReceived += (_, e) => Collect(output, outputEnded, e.Data);
        process.ErrorDataReceived += (_, e) => Collect(errors, errorsEnded, e.Data);
        try
        {
            process.Start();
        }
        catch (Exception e) when (e is Win32Exception or IOException or InvalidOperationException)
        {
            process.Dispose();
            var failure = "Could not run " + program + " in " + workingDirectory + ": " + e.Message
                + ". Check that the folder exists and that " + program + " is installed and on the search path.";
            EngineLog.Error(failure);
            return new ToolRun([], [failure]);
        }
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        string? stopped = null;
        if (!process.WaitForExit(limit))
        {
            stopped = program + " did not finish within " + limit.TotalSeconds + " s in " + workingDirectory + " and was stopped.";
            try
            {
                process.Kill(entireProcessTree: true);
            }
            catch (Exception e) when (e is Win32Exception or InvalidOperationException or NotSupportedException)
            {
                stopped += " Stopping it failed: " + e.Message;
            }
        }
        // Both waits run, each bounded on its own.
        var ended = outputEnded.Task.Wait(limit) & errorsEnded.Task.Wait(limit);
        // A reader still running would touch a disposed process; it is left to the collector then.
        if (ended)
            process.Dispose();

        string[] lines, errorLines;
        lock (output)
            lines = [.. output];
        lock (errors)
        {
            if (stopped is not null)
                errors.Add(stopped);
            errorLines = [.. errors];
        }
        if (errorLines.Length > 0)
            EngineLog.Error(string.Join("\n", errorLines));
        return new ToolRun(lines, errorLines);
    }

    private static ProcessStartInfo StartInfo(string program, IReadOnlyList<string> arguments, string workingDirectory, Encoding? encoding)
    {
        var start = new ProcessStartInfo(program)
        {
            WorkingDirectory = workingDirectory,
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = encoding,
            StandardErrorEncoding = encoding,
        };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        return start;
    }

    /// <summary>Runs on the process machinery's threads; a null line is the end of the stream.</summary>
    private static void Collect(List<string> lines, TaskCompletionSource ended, string? line)
    {
        if (line is null)
        {
            ended.TrySetResult();
            return;
        }
        lock (lines)
            lines.Add(line);
    }
}

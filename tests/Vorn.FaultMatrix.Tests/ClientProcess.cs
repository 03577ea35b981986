using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Vorn.FaultMatrix.Tests;

/// <summary>
/// The player (or the matrix's driver) as a process of its own, so that its memory is its own: every
/// line it prints, with the time it came, cut at <see cref="MaxLineBytes"/> (a client that logs a
/// whole error page must not fill the test's memory), and its peak resident memory.
/// </summary>
internal sealed class ClientProcess : IDisposable
{
    public const int MaxLineBytes = 2000;

    private readonly Process _process;
    private readonly List<(DateTimeOffset Time, string Text)> _lines = [];
    private readonly Task _reading;
    private long _peakBytes;

    private ClientProcess(Process process)
    {
        _process = process;
        _reading = Task.Run(ReadLinesAsync);
        _ = process.StandardError.ReadToEndAsync().ContinueWith(
            t =>
            {
                if (t.Result.Length > 0)
                    Add("[stderr] " + t.Result.Trim());
            },
            TaskScheduler.Default);
    }

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    /// <summary>The highest resident memory seen (VmHWM), in bytes.</summary>
    public long PeakBytes => Interlocked.Read(ref _peakBytes);

    public static ClientProcess Start(string assembly, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, assembly));
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        return new ClientProcess(Process.Start(start)!);
    }

    public IReadOnlyList<(DateTimeOffset Time, string Text)> Lines()
    {
        lock (_lines)
            return [.. _lines];
    }

    /// <summary>The time of the first line starting with <paramref name="start"/>, or null.</summary>
    public DateTimeOffset? TimeOf(string start)
    {
        lock (_lines)
        {
            foreach (var (time, text) in _lines)
            {
                if (text.StartsWith(start, StringComparison.Ordinal))
                    return time;
            }
            return null;
        }
    }

    /// <summary>Reads the peak resident memory; false once the process is gone.</summary>
    public bool SampleMemory()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/" + _process.Id.ToString(CultureInfo.InvariantCulture) + "/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                {
                    var bytes = long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
                    if (bytes > PeakBytes)
                        Interlocked.Exchange(ref _peakBytes, bytes);
                    return true;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
        return false;
    }

    /// <summary>Waits for the end of the output after the process ended.</summary>
    public Task OutputEnded(TimeSpan limit) => _reading.WaitAsync(limit);

    public void Kill()
    {
        try
        {
            _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // Ended already.
        }
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }

    private async Task ReadLinesAsync()
    {
        var stream = _process.StandardOutput.BaseStream;
        var buffer = new byte[64 * 1024];
        var line = new MemoryStream();
        long lineLength = 0;
        int read;
        while ((read = await stream.ReadAsync(buffer)) > 0)
        {
            var span = buffer.AsSpan(0, read);
            int end;
            while ((end = span.IndexOf((byte)'\n')) >= 0)
            {
                Keep(line, ref lineLength, span[..end]);
                Add(Finish(line, lineLength));
                line.SetLength(0);
                lineLength = 0;
                span = span[(end + 1)..];
            }
            Keep(line, ref lineLength, span);
        }
        if (lineLength > 0)
            Add(Finish(line, lineLength));
    }

    private static void Keep(MemoryStream line, ref long length, ReadOnlySpan<byte> part)
    {
        var room = (int)Math.Max(0, MaxLineBytes - line.Length);
        line.Write(part[..Math.Min(room, part.Length)]);
        length += part.Length;
    }

    private static string Finish(MemoryStream line, long length)
    {
        var text = Encoding.UTF8.GetString(line.GetBuffer(), 0, (int)line.Length).TrimEnd('\r');
        return length > line.Length ? text + "… (" + length.ToString(CultureInfo.InvariantCulture) + " bytes in all)" : text;
    }

    private void Add(string text)
    {
        lock (_lines)
            _lines.Add((DateTimeOffset.Now, text));
    }
}

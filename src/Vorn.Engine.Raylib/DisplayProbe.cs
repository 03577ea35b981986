using System.Runtime.InteropServices;

namespace Vorn.Engine.Raylib;

/// <summary>
/// Checks that an X display opens before raylib tries: without one, window creation kills the
/// process with a segfault instead of reporting an error. The first connection that opens stays
/// open: an X server that resets when its last client leaves (Xvfb does) would otherwise drop
/// every window opened right after another one closed.
/// </summary>
public static partial class DisplayProbe
{
    private static readonly TimeSpan ResetWait = TimeSpan.FromSeconds(3);
    private static readonly Lock Gate = new();
    private static IntPtr _held;

    /// <summary>True when a window can be opened; otherwise <paramref name="reason"/> says why not.</summary>
    public static bool CanOpenDisplay(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return true;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            lock (Gate)
            {
                if (_held != IntPtr.Zero)
                    return true;
            }
            var display = Open();
            if (display == IntPtr.Zero)
            {
                reason = string.IsNullOrEmpty(name)
                    ? "the DISPLAY environment variable is not set"
                    : "the X display '" + name + "' does not answer";
                return false;
            }
            lock (Gate)
            {
                if (_held == IntPtr.Zero)
                    _held = display;
                else
                    _ = XCloseDisplay(display);
            }
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "the X client library libX11.so.6 is not installed (" + ex.Message + ")";
            return false;
        }
    }

    /// <summary>A server in the middle of a reset refuses connections for a moment: try again briefly.</summary>
    private static IntPtr Open()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display != IntPtr.Zero || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || watch.Elapsed > ResetWait)
                return display;
            Thread.Sleep(50);
        }
    }

    /// <summary>Throws <see cref="NoDisplayException"/> when no display opens.</summary>
    public static void RequireDisplay()
    {
        if (!CanOpenDisplay(out var reason))
            throw new NoDisplayException(reason);
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr displayName);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}

/// <summary>No display could be opened, so no window can be shown.</summary>
public sealed class NoDisplayException : Exception
{
    public NoDisplayException(string reason)
        : base("No display could be opened: " + reason + ". Run under a virtual display with `xvfb-run -a <command>`, or pass --headless to run without a window.")
    {
        Reason = reason;
    }

    public NoDisplayException()
        : this("unknown reason")
    {
    }

    public NoDisplayException(string message, Exception innerException)
        : base(message, innerException)
    {
        Reason = message;
    }

    public string Reason { get; } = "";
}

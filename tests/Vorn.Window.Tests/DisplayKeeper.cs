using System.Runtime.InteropServices;

namespace Vorn.Window.Tests;

/// <summary>
/// Holds one X connection open while the window tests run. Xvfb resets itself whenever its last
/// client disconnects, and a window opened during that reset finds no display: without this, every
/// test that closes its window can make the next one fail.
/// </summary>
public sealed partial class DisplayKeeper : IDisposable
{
    private readonly IntPtr _display;

    public DisplayKeeper()
    {
        try
        {
            _display = XOpenDisplay(IntPtr.Zero);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X client library: the tests skip (or fail on CI) through the display probe.
        }
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero)
            _ = XCloseDisplay(_display);
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}

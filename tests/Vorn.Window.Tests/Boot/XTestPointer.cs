using System.Runtime.InteropServices;

namespace Vorn.Window.Tests.Boot;

/// <summary>
/// Moves the X pointer and presses its buttons through the XTest extension, so the window gets
/// real X events and raylib reads them as it reads a user's mouse.
/// </summary>
internal sealed partial class XTestPointer : IDisposable
{
    private const int LeftButton = 1;

    private readonly IntPtr _display;

    private XTestPointer(IntPtr display) => _display = display;

    /// <summary>Opens the display for synthetic events; null with the reason when XTest is not there.</summary>
    public static XTestPointer? Open(out string reason)
    {
        reason = "";
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                reason = "the X display does not answer";
                return null;
            }
            if (XTestQueryExtension(display, out _, out _, out _, out _) == 0)
            {
                _ = XCloseDisplay(display);
                reason = "the X server has no XTest extension";
                return null;
            }
            return new XTestPointer(display);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "libXtst.so.6 is not installed (Debian: libxtst6): " + ex.Message;
            return null;
        }
    }

    /// <summary>Moves the pointer to a point of the X screen, in pixels.</summary>
    public void MoveTo(int x, int y)
    {
        _ = XTestFakeMotionEvent(_display, -1, x, y, 0);
        _ = XFlush(_display);
    }

    public void Press(bool down)
    {
        _ = XTestFakeButtonEvent(_display, LeftButton, down ? 1 : 0, 0);
        _ = XFlush(_display);
    }

    public void Dispose() => _ = XCloseDisplay(_display);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestQueryExtension(IntPtr display, out int eventBase, out int errorBase, out int major, out int minor);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
}

using System.Runtime.InteropServices;

namespace Pillion.Engine.Raylib;

/// <summary>The few Xlib calls the host makes itself.</summary>
static class X11
{
    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);

    /// <summary>Opens a connection to $DISPLAY; zero when the server cannot be reached or Xlib is not installed.</summary>
    public static IntPtr Open()
    {
        try { return XOpenDisplay(IntPtr.Zero); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return IntPtr.Zero;
        }
    }

    public static void Close(IntPtr display) => XCloseDisplay(display);
}

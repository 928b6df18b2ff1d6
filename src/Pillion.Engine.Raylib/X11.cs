using System.Runtime.InteropServices;

namespace Pillion.Engine.Raylib;

/// <summary>The few Xlib calls the host makes itself: the display check and what the desktop says about its panels.</summary>
static class X11
{
    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport("libX11.so.6")] static extern int XFree(IntPtr data);
    [DllImport("libX11.so.6")]
    static extern int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length, bool delete,
        ulong requestedType, out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);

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

    /// <summary>
    /// Whether the server on <paramref name="display"/> offers OpenGL (the GLX extension) and the
    /// GL library is installed. Raylib 5.5 crashes instead of failing when its window library
    /// cannot make a GL context, so this is asked before the window is opened.
    /// </summary>
    public static unsafe bool HasOpenGl(IntPtr display)
    {
        if (display == IntPtr.Zero) return false;
        IntPtr library = IntPtr.Zero;
        // the same libraries, in the same order, as the window library loads
        foreach (var name in new[] { "libGLX.so.0", "libGL.so.1", "libGL.so" })
            if (NativeLibrary.TryLoad(name, out library)) break;
        if (library == IntPtr.Zero || !NativeLibrary.TryGetExport(library, "glXQueryExtension", out var query)) return false;
        int errorBase, eventBase;
        return ((delegate* unmanaged<IntPtr, int*, int*, int>)query)(display, &errorBase, &eventBase) != 0;
    }

    /// <summary>
    /// What the desktop reports: whether a window manager runs (it then draws title bars) and the
    /// part of the screen its panels leave free, in root-window coordinates (null when it says nothing).
    /// </summary>
    public static (bool WindowManager, WindowRect? WorkArea) Desktop(IntPtr display)
    {
        if (display == IntPtr.Zero) return (false, null);
        try
        {
            ulong root = XDefaultRootWindow(display);
            bool manager = ReadLongs(display, root, "_NET_SUPPORTING_WM_CHECK", 1) is { Length: 1 };
            var area = ReadLongs(display, root, "_NET_WORKAREA", 4) is { Length: 4 } a && a[2] > 0 && a[3] > 0
                ? new WindowRect((int)a[0], (int)a[1], (int)a[2], (int)a[3])
                : (WindowRect?)null;
            return (manager, area);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return (false, null);
        }
    }

    /// <summary>The first <paramref name="count"/> 32-bit items of a root property (Xlib hands them over as C longs), or null.</summary>
    static long[]? ReadLongs(IntPtr display, ulong window, string name, int count)
    {
        ulong atom = XInternAtom(display, name, true);
        if (atom == 0) return null;
        const ulong anyType = 0;
        if (XGetWindowProperty(display, window, atom, 0, count, false, anyType, out _, out int format, out ulong items, out _, out IntPtr data) != 0)
            return null;
        try
        {
            if (data == IntPtr.Zero || format != 32 || items < (ulong)count) return null;
            var values = new long[count];
            Marshal.Copy(data, values, 0, count);
            return values;
        }
        finally
        {
            if (data != IntPtr.Zero) XFree(data);
        }
    }
}

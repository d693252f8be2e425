using System.Runtime.InteropServices;

namespace Slots.Desktop;

/// <summary>
/// The desktop's work area (the screen less its panels and docks), as the window manager
/// publishes it in the root window's _NET_WORKAREA. Null without X or without a window manager
/// that says.
/// </summary>
public static class X11WorkArea
{
    public static (int x, int y, int width, int height)? Get()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var display = XOpenDisplay(null);
            if (display == IntPtr.Zero) return null;
            try
            {
                var atom = XInternAtom(display, "_NET_WORKAREA", true);
                if (atom == 0) return null;
                const nuint cardinal = 6;
                if (XGetWindowProperty(display, XDefaultRootWindow(display), atom, 0, 4, false, cardinal,
                        out _, out var format, out var items, out _, out var data) != 0 || data == IntPtr.Zero) return null;
                try
                {
                    // Format 32 comes as C longs; the first desktop's rectangle leads.
                    if (format != 32 || items < 4) return null;
                    var v = new long[4];
                    Marshal.Copy(data, v, 0, 4);
                    return v[2] > 0 && v[3] > 0 ? ((int)v[0], (int)v[1], (int)v[2], (int)v[3]) : null;
                }
                finally { _ = XFree(data); }
            }
            finally { _ = XCloseDisplay(display); }
        }
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern nuint XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);

    [DllImport("libX11.so.6")]
    private static extern int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, bool delete, nuint type,
        out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);
}

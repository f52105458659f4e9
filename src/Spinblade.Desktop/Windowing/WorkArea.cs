using System.Runtime.InteropServices;

namespace Spinblade.Desktop.Windowing;

/// <summary>
/// The part of the desktop a window may cover (the screen less its panels and task bar), as the system reports it:
/// the window manager's _NET_WORKAREA on X11, the primary monitor's work area on Windows. Null where the system
/// says nothing (no window manager, macOS); the caller then takes the whole monitor.
/// </summary>
public static unsafe class WorkArea
{
    public static DesktopRect? Read()
    {
        try
        {
            if (OperatingSystem.IsLinux()) return FromX11();
            if (OperatingSystem.IsWindows()) return FromWindows();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        return null;
    }

    /// <summary>The work area as it lies on <paramref name="monitor"/>; the whole monitor when there is none or it misses it.</summary>
    public static DesktopRect On(DesktopRect monitor, DesktopRect? area)
    {
        if (area is not { } a) return monitor;
        int x = Math.Max(a.X, monitor.X), y = Math.Max(a.Y, monitor.Y);
        int right = Math.Min(a.Right, monitor.Right), bottom = Math.Min(a.Bottom, monitor.Bottom);
        return right - x < monitor.Width / 4 || bottom - y < monitor.Height / 4 ? monitor : new DesktopRect(x, y, right - x, bottom - y);
    }

    static DesktopRect? FromX11()
    {
        nint display = XOpenDisplay(0);
        if (display == 0) return null;
        try
        {
            nuint atom = XInternAtom(display, "_NET_WORKAREA", onlyIfExists: true);
            if (atom == 0) return null;
            const nuint Cardinal = 6;
            int status = XGetWindowProperty(display, XDefaultRootWindow(display), atom, 0, 4, false, Cardinal,
                out _, out int format, out nuint items, out _, out nint data);
            if (status != 0 || data == 0) return null;
            try
            {
                // Format-32 properties come as C longs, one per value.
                if (format != 32 || items < 4) return null;
                var values = (nint*)data;
                var area = new DesktopRect((int)values[0], (int)values[1], (int)values[2], (int)values[3]);
                return area.Width > 0 && area.Height > 0 ? area : null;
            }
            finally
            {
                _ = XFree(data);
            }
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    static DesktopRect? FromWindows()
    {
        const uint GetWorkArea = 0x30;
        Rect r;
        if (!SystemParametersInfoW(GetWorkArea, 0, &r, 0)) return null;
        return new DesktopRect(r.Left, r.Top, r.Right - r.Left, r.Bottom - r.Top);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct Rect
    {
        public int Left, Top, Right, Bottom;
    }

    const string X11 = "libX11.so.6";
    [DllImport(X11)] static extern nint XOpenDisplay(nint name);
    [DllImport(X11)] static extern int XCloseDisplay(nint display);
    [DllImport(X11)] static extern nuint XDefaultRootWindow(nint display);
    [DllImport(X11)] static extern nuint XInternAtom(nint display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);
    [DllImport(X11)]
    static extern int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, [MarshalAs(UnmanagedType.Bool)] bool delete,
        nuint type, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);
    [DllImport(X11)] static extern int XFree(nint data);
    [DllImport("user32.dll")] static extern bool SystemParametersInfoW(uint action, uint param, Rect* value, uint winIni);
}

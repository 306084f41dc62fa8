using System.Runtime.InteropServices;
using System.Text;

namespace App.Tests;

/// <summary>
/// Reads and drives the client's window from outside, as the desktop would: its caption as the X server holds it,
/// and the window manager's close request.
/// </summary>
internal sealed class XWindowControl : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const int ClientMessage = 33;
    private const int XEventSize = 192;
    private const nuint Cardinal = 6;

    private readonly IntPtr _display;
    private readonly nuint _window;

    private XWindowControl(IntPtr display, nuint window)
    {
        _display = display;
        _window = window;
    }

    /// <summary>The process's own top-level window (the one naming this process), over a second connection to its display.</summary>
    public static XWindowControl OfCurrentWindow()
    {
        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero)
        {
            throw new InvalidOperationException("the window's X display cannot be reached");
        }

        try
        {
            return new XWindowControl(display, OwnWindow(display));
        }
        catch
        {
            XCloseDisplay(display);
            throw;
        }
    }

    /// <summary>The window's caption in the form desktops show (_NET_WM_NAME, UTF-8).</summary>
    public string Title()
    {
        var property = XInternAtom(_display, "_NET_WM_NAME", 0);
        var utf8 = XInternAtom(_display, "UTF8_STRING", 0);
        if (XGetWindowProperty(_display, _window, property, 0, 1024, 0, utf8, out _, out _, out var items, out _, out var data) != 0 || data == IntPtr.Zero)
        {
            throw new InvalidOperationException("the window has no caption property");
        }

        try
        {
            var bytes = new byte[(int)items];
            Marshal.Copy(data, bytes, 0, bytes.Length);
            return Encoding.UTF8.GetString(bytes);
        }
        finally
        {
            XFree(data);
        }
    }

    /// <summary>Sends the close request a window manager sends when the user closes the window.</summary>
    public void RequestClose()
    {
        var protocols = XInternAtom(_display, "WM_PROTOCOLS", 0);
        var delete = XInternAtom(_display, "WM_DELETE_WINDOW", 0);
        var e = Marshal.AllocHGlobal(XEventSize);
        try
        {
            for (var i = 0; i < XEventSize; i += 8)
            {
                Marshal.WriteInt64(e, i, 0);
            }

            // XClientMessageEvent on a 64-bit system: type at 0, window at 32, message_type at 40, format at 48, data at 56.
            Marshal.WriteInt32(e, 0, ClientMessage);
            Marshal.WriteInt64(e, 32, (long)_window);
            Marshal.WriteInt64(e, 40, (long)protocols);
            Marshal.WriteInt32(e, 48, 32);
            Marshal.WriteInt64(e, 56, (long)delete);
            if (XSendEvent(_display, _window, 0, 0, e) == 0)
            {
                throw new InvalidOperationException("the close request could not be sent");
            }

            XFlush(_display);
        }
        finally
        {
            Marshal.FreeHGlobal(e);
        }
    }

    public void Dispose() => XCloseDisplay(_display);

    private static nuint OwnWindow(IntPtr display)
    {
        var pid = XInternAtom(display, "_NET_WM_PID", 0);
        if (XQueryTree(display, XDefaultRootWindow(display), out _, out _, out var children, out var count) == 0)
        {
            throw new InvalidOperationException("the display's windows cannot be listed");
        }

        try
        {
            for (var i = 0; i < count; i++)
            {
                var window = (nuint)Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (XGetWindowProperty(display, window, pid, 0, 1, 0, Cardinal, out _, out _, out var items, out _, out var data) == 0 && data != IntPtr.Zero)
                {
                    // Items of format 32 come as longs.
                    var owner = items == 1 ? Marshal.ReadInt64(data) : -1;
                    XFree(data);
                    if (owner == Environment.ProcessId)
                    {
                        return window;
                    }
                }
            }
        }
        finally
        {
            if (children != IntPtr.Zero)
            {
                XFree(children);
            }
        }

        throw new InvalidOperationException("no top-level window of this process is on the display");
    }

    [DllImport(X11)]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport(X11, CharSet = CharSet.Ansi)]
    private static extern nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [DllImport(X11)]
    private static extern int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, int delete,
        nuint requestedType, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);

    [DllImport(X11)]
    private static extern int XSendEvent(IntPtr display, nuint window, int propagate, nint eventMask, IntPtr e);

    [DllImport(X11)]
    private static extern int XFlush(IntPtr display);

    [DllImport(X11)]
    private static extern nuint XDefaultRootWindow(IntPtr display);

    [DllImport(X11)]
    private static extern int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out IntPtr children, out uint count);

    [DllImport(X11)]
    private static extern int XFree(IntPtr data);
}

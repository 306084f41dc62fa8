using System.Runtime.InteropServices;
using System.Text;

namespace App.Tests;

/// <summary>
/// Reads and drives the client's window from outside, as the desktop would: its caption as the X server holds it,
/// the window manager's close request, the mouse and the keyboard through the X server's test extension.
/// </summary>
internal sealed class XWindowControl : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string XTest = "libXtst.so.6";
    private const int ClientMessage = 33;
    private const int XEventSize = 192;
    private const nuint Cardinal = 6;
    private const int RevertToParent = 2;
    private const int ZPixmap = 2;

    private readonly IntPtr _display;
    private readonly nuint _window;

    private XWindowControl(IntPtr display, nuint window)
    {
        _display = display;
        _window = window;
    }

    /// <summary>The process's own top-level window (the one naming this process), over a second connection to its display.</summary>
    public static XWindowControl OfCurrentWindow() => OfProcess(Environment.ProcessId);

    /// <summary>The top-level window naming process <paramref name="processId"/> as its owner.</summary>
    public static XWindowControl OfProcess(int processId) => OfProcess(processId, null);

    /// <summary>The top-level window naming process <paramref name="processId"/> as its owner on the named display (null: DISPLAY).</summary>
    public static XWindowControl OfProcess(int processId, string? displayName)
    {
        var name = displayName is null ? IntPtr.Zero : Marshal.StringToHGlobalAnsi(displayName);
        var display = XOpenDisplay(name);
        if (name != IntPtr.Zero)
        {
            Marshal.FreeHGlobal(name);
        }

        if (display == IntPtr.Zero)
        {
            throw new InvalidOperationException("the window's X display cannot be reached");
        }

        try
        {
            return new XWindowControl(display, OwnWindow(display, processId));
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

    /// <summary>The window's size in pixels, as the X server has it.</summary>
    public (int Width, int Height) Size()
    {
        if (XGetGeometry(_display, _window, out _, out _, out _, out var width, out var height, out _, out _) == 0)
        {
            throw new InvalidOperationException("the window's geometry cannot be read");
        }

        return ((int)width, (int)height);
    }

    /// <summary>
    /// Moves the pointer to (<paramref name="x"/>, <paramref name="y"/>) of the window, from its top-left, and clicks
    /// the left button there through the X server's test extension, as a person's mouse would. The button is held
    /// for <paramref name="hold"/>, so that a client polling its input once a frame sees it down.
    /// </summary>
    public void Click(int x, int y, TimeSpan hold)
    {
        if (XTranslateCoordinates(_display, _window, XDefaultRootWindow(_display), x, y, out var rootX, out var rootY, out _) == 0)
        {
            throw new InvalidOperationException("the window's place on the screen cannot be read");
        }

        if (XTestFakeMotionEvent(_display, -1, rootX, rootY, 0) == 0 || XTestFakeButtonEvent(_display, 1, 1, 0) == 0)
        {
            throw new InvalidOperationException("the X server takes no test input (XTEST)");
        }

        XFlush(_display);
        Thread.Sleep(hold);
        XTestFakeButtonEvent(_display, 1, 0, 0);
        XFlush(_display);
    }

    /// <summary>Moves the pointer to (<paramref name="x"/>, <paramref name="y"/>) of the window, from its top-left.</summary>
    public void MovePointer(int x, int y)
    {
        if (XTranslateCoordinates(_display, _window, XDefaultRootWindow(_display), x, y, out var rootX, out var rootY, out _) == 0)
        {
            throw new InvalidOperationException("the window's place on the screen cannot be read");
        }

        if (XTestFakeMotionEvent(_display, -1, rootX, rootY, 0) == 0)
        {
            throw new InvalidOperationException("the X server takes no test input (XTEST)");
        }

        XFlush(_display);
    }

    /// <summary>Presses or lets go of the left button where the pointer is; a client polling once a frame sees it at its next frame.</summary>
    public void Button(bool down)
    {
        XTestFakeButtonEvent(_display, 1, down ? 1 : 0, 0);
        XFlush(_display);
    }

    /// <summary>Gives the window the keyboard, as a click on it would under a window manager.</summary>
    public void Focus()
    {
        XSetInputFocus(_display, _window, RevertToParent, 0);
        XFlush(_display);
    }

    /// <summary>Presses or lets go of the key of an X keysym (<see cref="Keysym"/>), as a person's keyboard would.</summary>
    public void Key(nuint keysym, bool down)
    {
        var code = XKeysymToKeycode(_display, keysym);
        if (code == 0)
        {
            throw new InvalidOperationException($"the display has no key for keysym 0x{keysym:x}");
        }

        if (XTestFakeKeyEvent(_display, code, down ? 1 : 0, 0) == 0)
        {
            throw new InvalidOperationException("the X server takes no test input (XTEST)");
        }

        XFlush(_display);
    }

    /// <summary>
    /// The window's pixels in the rectangle from (<paramref name="x"/>, <paramref name="y"/>), its top-left, as the X
    /// server holds them: rows from the top, each pixel 0xRRGGBB.
    /// </summary>
    public uint[,] Pixels(int x, int y, int width, int height)
    {
        var image = XGetImage(_display, _window, x, y, (uint)width, (uint)height, ~(nuint)0, ZPixmap);
        if (image == IntPtr.Zero)
        {
            throw new InvalidOperationException($"the window's pixels at ({x}, {y}) {width}x{height} cannot be read");
        }

        try
        {
            var pixels = new uint[height, width];
            for (var row = 0; row < height; row++)
            {
                for (var column = 0; column < width; column++)
                {
                    pixels[row, column] = (uint)(XGetPixel(image, column, row) & 0xFFFFFF);
                }
            }

            return pixels;
        }
        finally
        {
            XDestroyImage(image);
        }
    }

    public void Dispose() => XCloseDisplay(_display);

    /// <summary>The X keysyms of the arrow keys.</summary>
    public static class Keysym
    {
        public const nuint Left = 0xff51;
        public const nuint Up = 0xff52;
        public const nuint Right = 0xff53;
        public const nuint Down = 0xff54;
    }

    private static nuint OwnWindow(IntPtr display, int processId)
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
                    if (owner == processId)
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

        throw new InvalidOperationException($"no top-level window of process {processId} is on the display");
    }

    [DllImport(X11)]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport(X11)]
    private static extern IntPtr XGetImage(IntPtr display, nuint drawable, int x, int y, uint width, uint height, nuint planeMask, int format);

    [DllImport(X11)]
    private static extern nuint XGetPixel(IntPtr image, int x, int y);

    [DllImport(X11)]
    private static extern int XDestroyImage(IntPtr image);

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

    [DllImport(X11)]
    private static extern int XGetGeometry(IntPtr display, nuint drawable, out nuint root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);

    [DllImport(X11)]
    private static extern int XTranslateCoordinates(IntPtr display, nuint from, nuint to, int x, int y, out int toX, out int toY, out nuint child);

    [DllImport(X11)]
    private static extern byte XKeysymToKeycode(IntPtr display, nuint keysym);

    [DllImport(X11)]
    private static extern int XSetInputFocus(IntPtr display, nuint focus, int revertTo, nuint time);

    [DllImport(XTest)]
    private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, nuint delay);

    [DllImport(XTest)]
    private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);

    [DllImport(XTest)]
    private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);
}

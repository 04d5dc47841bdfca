using System;
using System.Runtime.InteropServices;

namespace Toybox.WindowTests;

/// <summary>
/// The test window as the X server shows it: its pixels read from the server, and other windows
/// put over it and taken away again, through the window library's own connection (so that every
/// request of the game's is handled before): the top-level window of this process, on the
/// display of the OpenGL context current on this thread.
/// </summary>
internal sealed unsafe partial class ShownWindow
{
    private const string X11 = "libX11.so.6";
    private const string Glx = "libGLX.so.0";
    private const int ZPixmap = 2;

    private readonly IntPtr display;
    private readonly nuint window;

    private ShownWindow(IntPtr display, nuint window)
    {
        this.display = display;
        this.window = window;
    }

    /// <summary>The window of this process on the current GLX context's display, or null when the window is not drawn with GLX.</summary>
    public static ShownWindow? Current()
    {
        IntPtr d;
        try
        {
            d = glXGetCurrentDisplay();
        }
        catch (DllNotFoundException)
        {
            return null;
        }

        if (d == IntPtr.Zero)
        {
            return null;
        }

        var pidAtom = XInternAtom(d, "_NET_WM_PID", 1);
        if (pidAtom == 0 || XQueryTree(d, XDefaultRootWindow(d), out _, out _, out var children, out var count) == 0)
        {
            return null;
        }

        try
        {
            for (var i = 0; i < count; i++)
            {
                var w = children[i];
                if (XGetWindowProperty(d, w, pidAtom, 0, 1, 0, 6, out _, out var format, out var items, out _, out var prop) != 0 || prop == null)
                {
                    continue;
                }

                var ours = format == 32 && items == 1 && *(nint*)prop == Environment.ProcessId;
                _ = XFree(prop);
                if (ours && XGetWindowAttributes(d, w, out var a) != 0 && a.MapState == 2)
                {
                    return new ShownWindow(d, w);
                }
            }
        }
        finally
        {
            if (children != null)
            {
                _ = XFree(children);
            }
        }

        return null;
    }

    /// <summary>
    /// The window's pixels as the server holds them (32-bit rows from the top), or null when part
    /// of it lies off the screen (the server cannot give those).
    /// </summary>
    public byte[]? Read(out int width, out int height)
    {
        _ = XSync(display, 0);
        width = height = 0;
        if (XGetWindowAttributes(display, window, out var a) == 0 ||
            XTranslateCoordinates(display, window, a.Root, 0, 0, out var rx, out var ry, out _) == 0 ||
            XGetWindowAttributes(display, a.Root, out var screen) == 0 ||
            rx < 0 || ry < 0 || rx + a.Width > screen.Width || ry + a.Height > screen.Height)
        {
            return null;
        }

        var image = XGetImage(display, window, 0, 0, (uint)a.Width, (uint)a.Height, ~(nuint)0, ZPixmap);
        if (image == null)
        {
            return null;
        }

        try
        {
            width = image->Width;
            height = image->Height;
            var bytes = new byte[image->BytesPerLine * height];
            Marshal.Copy(image->Data, bytes, 0, bytes.Length);
            return bytes;
        }
        finally
        {
            _ = XFree((void*)image->Data);
            _ = XFree(image);
        }
    }

    /// <summary>Puts a plain window over part of the test window (offsets from its top-left corner); returns it for <see cref="Uncover"/>.</summary>
    public nuint Cover(int x, int y, int width, int height)
    {
        _ = XGetWindowAttributes(display, window, out var a);
        _ = XTranslateCoordinates(display, window, a.Root, x, y, out var rx, out var ry, out _);
        var cover = XCreateSimpleWindow(display, a.Root, rx, ry, (uint)width, (uint)height, 0, 0, 0);
        _ = XMapRaised(display, cover);
        _ = XSync(display, 0);
        return cover;
    }

    /// <summary>Takes the covering window away: the server asks the test window to paint what it uncovers.</summary>
    public void Uncover(nuint cover)
    {
        _ = XDestroyWindow(display, cover);
        _ = XSync(display, 0);
    }

    [LibraryImport(Glx)]
    private static partial IntPtr glXGetCurrentDisplay();

    [LibraryImport(X11)]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport(X11)]
    private static partial int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);

    [LibraryImport(X11)]
    private static partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, int delete, nuint requestedType, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* value);

    [LibraryImport(X11)]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport(X11)]
    private static partial int XGetWindowAttributes(IntPtr display, nuint window, out XWindowAttributes attributes);

    [LibraryImport(X11)]
    private static partial int XTranslateCoordinates(IntPtr display, nuint from, nuint to, int x, int y, out int toX, out int toY, out nuint child);

    [LibraryImport(X11)]
    private static partial XImage* XGetImage(IntPtr display, nuint drawable, int x, int y, uint width, uint height, nuint planeMask, int format);

    [LibraryImport(X11)]
    private static partial int XFree(void* data);

    [LibraryImport(X11)]
    private static partial nuint XCreateSimpleWindow(IntPtr display, nuint parent, int x, int y, uint width, uint height, uint borderWidth, nuint border, nuint background);

    [LibraryImport(X11)]
    private static partial int XMapRaised(IntPtr display, nuint window);

    [LibraryImport(X11)]
    private static partial int XDestroyWindow(IntPtr display, nuint window);

    /// <summary>The start of Xlib's XImage.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XImage
    {
        public int Width;
        public int Height;
        public int XOffset;
        public int Format;
        public IntPtr Data;
        public int ByteOrder;
        public int BitmapUnit;
        public int BitmapBitOrder;
        public int BitmapPad;
        public int Depth;
        public int BytesPerLine;
    }

    /// <summary>Xlib's XWindowAttributes (all of it: the server fills it in).</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XWindowAttributes
    {
        public int X;
        public int Y;
        public int Width;
        public int Height;
        public int BorderWidth;
        public int Depth;
        public IntPtr Visual;
        public nuint Root;
        public int Class;
        public int BitGravity;
        public int WinGravity;
        public int BackingStore;
        public nuint BackingPlanes;
        public nuint BackingPixel;
        public int SaveUnder;
        public nuint Colormap;
        public int MapInstalled;
        public int MapState;
        public nint AllEventMasks;
        public nint YourEventMask;
        public nint DoNotPropagateMask;
        public int OverrideRedirect;
        public IntPtr Screen;
    }
}

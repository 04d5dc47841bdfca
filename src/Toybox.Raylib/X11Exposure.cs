using System;
using System.Runtime.InteropServices;
using Toybox.Engine;

namespace Toybox.RaylibBackend;

/// <summary>
/// Tells when the X server asks for the window to be painted again (uncovered, mapped, moved), so a
/// still frame is drawn once more. raylib keeps these events to itself, so a second connection to
/// the server selects them on the same window, found by the process id the window carries. Where
/// there is no X server, or the window is not found, it reports nothing: a compositor keeps the
/// picture of a window, and a focus change or restore still redraws.
/// </summary>
internal sealed unsafe partial class X11Exposure : IDisposable
{
    private const string Lib = "libX11.so.6";
    private const nint ExposureMask = 1 << 15;
    private const nint VisibilityChangeMask = 1 << 16;
    private const nint StructureNotifyMask = 1 << 17;
    private const nuint XaCardinal = 6;

    private readonly byte[] eventBuffer = new byte[256];
    private IntPtr display;

    private X11Exposure(IntPtr display) => this.display = display;

    /// <summary>A watcher of this process's windows on the X display, or null when there is none to watch.</summary>
    public static X11Exposure? TryOpen(PlatformLog log)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero)
            {
                return null;
            }

            var watcher = new X11Exposure(d);
            var pidAtom = XInternAtom(d, "_NET_WM_PID", 1);
            var found = pidAtom == 0 ? 0 : watcher.SelectOwnWindows(XDefaultRootWindow(d), pidAtom, (nint)Environment.ProcessId, depth: 0);
            if (found == 0)
            {
                log.Debug("the window's repaint requests cannot be watched; a covered window is redrawn when it gets the focus back");
                watcher.Dispose();
                return null;
            }

            return watcher;
        }
        catch (DllNotFoundException)
        {
            return null;
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>True when the server asked for a repaint since the last call (the events are used up).</summary>
    public bool TakeExposed()
    {
        var exposed = false;
        fixed (byte* ev = eventBuffer)
        {
            while (display != IntPtr.Zero && XPending(display) > 0)
            {
                XNextEvent(display, ev);
                exposed = true;
            }
        }

        return exposed;
    }

    public void Dispose()
    {
        if (display != IntPtr.Zero)
        {
            XCloseDisplay(display);
            display = IntPtr.Zero;
        }
    }

    private int SelectOwnWindows(nuint window, nuint pidAtom, nint pid, int depth)
    {
        var found = 0;
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, XaCardinal, out _, out var format, out var items, out _, out var prop) == 0 && prop != null)
        {
            // Format-32 items come as C longs.
            if (format == 32 && items == 1 && *(nint*)prop == pid)
            {
                XSelectInput(display, window, ExposureMask | VisibilityChangeMask | StructureNotifyMask);
                found++;
            }

            XFree(prop);
        }

        if (depth > 3 || XQueryTree(display, window, out _, out _, out var children, out var count) == 0)
        {
            return found;
        }

        for (var i = 0; i < count; i++)
        {
            found += SelectOwnWindows(children[i], pidAtom, pid, depth + 1);
        }

        if (children != null)
        {
            XFree(children);
        }

        return found;
    }

    [LibraryImport(Lib)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(Lib)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(Lib)]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport(Lib)]
    private static partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, int delete, nuint requestedType, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* value);

    [LibraryImport(Lib)]
    private static partial int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);

    [LibraryImport(Lib)]
    private static partial int XFree(void* data);

    [LibraryImport(Lib)]
    private static partial int XSelectInput(IntPtr display, nuint window, nint mask);

    [LibraryImport(Lib)]
    private static partial int XPending(IntPtr display);

    [LibraryImport(Lib)]
    private static partial int XNextEvent(IntPtr display, byte* ev);
}

using System;
using System.Runtime.InteropServices;
using Toybox.Engine;

namespace Toybox.RaylibBackend;

/// <summary>
/// Hears every press and release of the left button through a connection of its own to the X
/// server. raylib keeps only the button's state at each frame, so a press and its release that
/// both come between two frames (a touchpad tap, a quick child's tap, a scripted click) leave no
/// trace there. The window's own button events go to the window library alone while a button is
/// down, so the raw input events of the pointer, which every client may hear whatever holds the
/// pointer, are heard instead: they tell that the button went down and up, and whether the pointer
/// moved in between (raylib's pointer position tells where). Where there is no X server, or it has
/// no raw input events, it hears nothing.
/// </summary>
internal sealed unsafe partial class X11Clicks : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int RawMotion = 17;

    // An XEvent is 24 longs. As a generic event cookie (64-bit): extension at 32, event type at 36,
    // data at 48; the raw event the data points to holds the button number at 56.
    private const int EventSize = 192;
    private const int CookieExtension = 32;
    private const int CookieType = 36;
    private const int CookieData = 48;
    private const int RawDetail = 56;

    private readonly byte[] eventBuffer = new byte[EventSize];
    private readonly int opcode;
    private IntPtr display;
    private bool down;
    private bool movedWhileDown;

    private X11Clicks(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>A listener on the X display, or null when there is none to listen to.</summary>
    public static X11Clicks? TryOpen(PlatformLog log)
    {
        if ((!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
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

            // Raw events reach every listener, whatever holds the pointer, from version 2.1 on.
            int major = 2, minor = 2;
            if (XQueryExtension(d, "XInputExtension", out var op, out _, out _) == 0 || XIQueryVersion(d, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                XCloseDisplay(d);
                log.Debug("the X server has no raw input events; a press and release within one frame may be missed");
                return null;
            }

            var bits = stackalloc byte[4];
            bits[RawButtonPress >> 3] |= 1 << (RawButtonPress & 7);
            bits[RawButtonRelease >> 3] |= 1 << (RawButtonRelease & 7);
            bits[RawMotion >> 3] |= 1 << (RawMotion & 7);
            var mask = new EventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
            XISelectEvents(d, XDefaultRootWindow(d), &mask, 1);
            XFlush(d);
            return new X11Clicks(d, op);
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

    /// <summary>
    /// What the left button did since the last call, up to its first release (a later one waits
    /// for the next call): whether it was let go, and whether the pointer moved while it was down.
    /// </summary>
    public ClickTrace Take()
    {
        var trace = default(ClickTrace);
        fixed (byte* ev = eventBuffer)
        {
            while (display != IntPtr.Zero && !trace.Released && XPending(display) > 0)
            {
                XNextEvent(display, ev);
                if (*(int*)ev != GenericEvent || *(int*)(ev + CookieExtension) != opcode)
                {
                    continue;
                }

                var type = *(int*)(ev + CookieType);
                if (type == RawMotion)
                {
                    movedWhileDown |= down;
                    continue;
                }

                if ((type != RawButtonPress && type != RawButtonRelease) || XGetEventData(display, ev) == 0)
                {
                    continue;
                }

                var button = *(int*)(*(byte**)(ev + CookieData) + RawDetail);
                XFreeEventData(display, ev);
                if (button != 1)
                {
                    continue;
                }

                if (type == RawButtonPress)
                {
                    down = true;
                    movedWhileDown = false;
                }
                else
                {
                    trace = new ClickTrace { Released = true, Moved = movedWhileDown };
                    down = false;
                    movedWhileDown = false;
                }
            }
        }

        return trace;
    }

    public void Dispose()
    {
        if (display != IntPtr.Zero)
        {
            XCloseDisplay(display);
            display = IntPtr.Zero;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [LibraryImport(X11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11)]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    private static partial int XFlush(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XPending(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XNextEvent(IntPtr display, byte* ev);

    [LibraryImport(X11)]
    private static partial int XGetEventData(IntPtr display, byte* cookie);

    [LibraryImport(X11)]
    private static partial void XFreeEventData(IntPtr display, byte* cookie);

    [LibraryImport(Xi)]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport(Xi)]
    private static partial int XISelectEvents(IntPtr display, nuint window, EventMask* masks, int count);
}

/// <summary>What the left button did between two looks at the X server.</summary>
internal struct ClickTrace
{
    /// <summary>It was let go.</summary>
    public bool Released;

    /// <summary>The pointer moved while it was down.</summary>
    public bool Moved;
}

/*
 * Checks how the platform reports a close request, using a real X11 message sent to the process's
 * own window. The attribute decides up front whether an X display can be used and otherwise skips
 * the test. The test then sends the message through its own libX11 connection, runs frames until
 * the platform raises its flag, and asks the grown-up gate, which must refuse. A few frames later
 * the flag must be down again, or a refused request would still count.
 */
using System;
using System.Runtime.InteropServices;
using Toybox.Engine;
using Toybox.RaylibBackend;
using Toybox.Shell;

namespace Toybox.WindowTests;

/// <summary>
/// The window's close button, pressed as a window manager passes it on. The grown-up lock keeps the
/// window open by not acting on a close request, so a request must be seen once and then forgotten.
/// </summary>
/// <summary>A window test that talks to the X server itself: skipped, with the reason, elsewhere.</summary>
public sealed class X11WindowFactAttribute : FactAttribute
{
    /// <summary>
    /// The test runner reads Skip from the attribute, so it must be set here. DISPLAY is checked
    /// first because the message can only travel through X; if both checks pass, Skip stays null
    /// and the test runs.
    /// </summary>
    public X11WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "no X display: the close request is sent through X (DISPLAY is not set)";
        }
        else if (RaylibPlatform.DisplayProblem() is { } problem)
        {
            Skip = WindowFactAttribute.SkipReason(problem);
        }
    }
}

[Collection("window")]
public sealed partial class WindowCloseTests : IDisposable
{
    private const string X11 = "libX11.so.6";
    private readonly RaylibPlatform platform;
    private readonly World world;

    public WindowCloseTests(WindowFixture fixture)
    {
        platform = fixture.Platform;
        platform.InjectPointer(new Vec2(-100, -100));
        world = new World(platform, new WorldOptions { ThrowOnError = true });
        _ = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
    }

    public void Dispose() => world.Dispose();

    [X11WindowFact]
    public void A_close_request_is_seen_for_one_frame_and_the_locked_game_keeps_its_window()
    {
        world.RunFrame(1f / 60f);
        // Shows the flag is down before anything is sent, so a later true comes from the message.
        Assert.False(platform.CloseRequested);
        Assert.True(SendCloseRequest() > 0, "the window was not found on the X display");

        var seen = false;
        // The message goes through the X server and may take some frames to arrive. The loop stops
        // at the first frame that shows it, and gives up after 60.
        for (var i = 0; i < 60 && !seen; i++)
        {
            world.RunFrame(1f / 60f);
            seen = platform.CloseRequested;
        }

        Assert.True(seen, "the close request never arrived");

        // What the program does with the lock on: the request asks for the hold instead of closing.
        var gate = GrownUpGate.For(world);
        gate.Enabled = true;
        Assert.False(gate.RequestClose());
        Assert.True(gate.CloseScreen!.SceneObject.ActiveSelf);

        for (var i = 0; i < 3; i++)
        {
            world.RunFrame(1f / 60f);
        }

        Assert.False(platform.CloseRequested);
    }

    /// <summary>Sends WM_DELETE_WINDOW to this process's windows, as the close button does; returns how many got it.</summary>
    private static unsafe int SendCloseRequest()
    {
        // A null name makes Xlib use the DISPLAY variable, which the attribute has already
        // checked.
        var d = XOpenDisplay(IntPtr.Zero);
        Assert.NotEqual(IntPtr.Zero, d);
        try
        {
            var pidAtom = XInternAtom(d, "_NET_WM_PID", 0);
            var protocols = XInternAtom(d, "WM_PROTOCOLS", 0);
            var delete = XInternAtom(d, "WM_DELETE_WINDOW", 0);
            // Zero means the query failed. Only direct children of the root window are listed.
            if (XQueryTree(d, XDefaultRootWindow(d), out _, out _, out var children, out var count) == 0)
            {
                return 0;
            }

            var sent = 0;
            for (var i = 0; i < count; i++)
            {
                var w = children[i];
                if (XGetWindowProperty(d, w, pidAtom, 0, 1, 0, 6, out _, out var format, out var items, out _, out var prop) != 0 || prop == null)
                {
                    continue;
                }

                // Xlib hands back 32-bit format items as C longs, so the value is read as a
                // native-size integer, 8 bytes on a 64-bit system. The result is worked out before
                // the buffer is freed on the next line.
                var ours = format == 32 && items == 1 && *(nint*)prop == Environment.ProcessId;
                _ = XFree(prop);
                if (!ours)
                {
                    continue;
                }

                // An XClientMessageEvent, laid out as on a 64-bit system.
                var ev = new byte[192];
                // Fields left unset stay zero. Each pointer-sized field starts on a multiple of 8,
                // so the 4-byte type and format are followed by padding: the format at 48 puts the
                // data at 56.
                fixed (byte* e = ev)
                {
                    *(int*)e = 33; // ClientMessage
                    *(nint*)(e + 24) = d;
                    *(nuint*)(e + 32) = w;
                    *(nuint*)(e + 40) = protocols;
                    *(int*)(e + 48) = 32;
                    *(nuint*)(e + 56) = delete;
                    // With an empty event mask, X delivers the event to the client that created
                    // the window.
                    _ = XSendEvent(d, w, 0, 0, e);
                }

                sent++;
            }

            if (children != null)
            {
                _ = XFree(children);
            }

            // Xlib buffers requests, so the events are pushed out before the count is returned.
            _ = XFlush(d);
            return sent;
        }
        finally
        {
            // Runs on the early return and on exceptions too, so the connection is closed on every
            // path.
            _ = XCloseDisplay(d);
        }
    }

    [LibraryImport(X11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11)]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport(X11)]
    private static unsafe partial int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);

    /// <summary>
    /// The value buffer is allocated by Xlib and must be released with XFree by the caller.
    /// </summary>
    [LibraryImport(X11)]
    private static unsafe partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, int delete, nuint requestedType, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* value);

    [LibraryImport(X11)]
    private static unsafe partial int XFree(void* data);

    [LibraryImport(X11)]
    private static unsafe partial int XSendEvent(IntPtr display, nuint window, int propagate, nint eventMask, byte* ev);

    [LibraryImport(X11)]
    private static partial int XFlush(IntPtr display);
}

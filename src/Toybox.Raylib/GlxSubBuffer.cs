using System;
using System.Runtime.InteropServices;
using System.Threading;
using Toybox.Engine;

namespace Toybox.RaylibBackend;

/// <summary>
/// Shows parts of the window's back buffer without swapping it, through Mesa's GLX sub-buffer
/// copy. The back buffer is then never swapped and keeps the frame shown, so a frame need only
/// redraw and show what changed. The window library makes its OpenGL context with GLX on X11 and
/// leaves it current on the main thread; its display and window are read from there. Under
/// Wayland, on other systems or without the extension there is none, and the frame is kept in an
/// offscreen picture instead.
/// </summary>
/// <remarks>
/// The back buffer takes the window's new size only when it is swapped; the platform swaps
/// after every resize before it copies again. Should a copy still name pixels the buffer does
/// not have (the window resized between the swap and the buffer's next use), the server refuses
/// the copy with an error, which would end the process: that one error is noted instead (see
/// <see cref="TakeFailed"/>) and every other goes to the handler that was there before.
/// </remarks>
internal sealed unsafe class GlxSubBuffer
{
    private const string Extension = "GLX_MESA_copy_sub_buffer";

    // The core protocol's PutImage, and the shared-memory extension's, which the copy uses.
    private const byte PutImageRequest = 72;
    private const byte ShmPutImageMinor = 3;

    private static delegate* unmanaged<IntPtr, XErrorEvent*, int> previousHandler;
    private static int shmOpcode = -1;
    private static int failed;

    private readonly delegate* unmanaged<IntPtr, nuint, int, int, int, int, void> copySubBuffer;
    private readonly delegate* unmanaged<nuint> currentDrawable;
    private readonly IntPtr display;

    private GlxSubBuffer(IntPtr display, delegate* unmanaged<nuint> currentDrawable, delegate* unmanaged<IntPtr, nuint, int, int, int, int, void> copySubBuffer)
    {
        this.display = display;
        this.currentDrawable = currentDrawable;
        this.copySubBuffer = copySubBuffer;
    }

    /// <summary>The sub-buffer copy of the current GLX context, or null when there is none to use.</summary>
    public static GlxSubBuffer? TryOpen(PlatformLog log)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        // The same libraries the window library opened: loading them again finds those.
        if (!TryLoad("libGLX.so.0", out var glx) && !TryLoad("libGL.so.1", out glx))
        {
            return null;
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) ||
            !NativeLibrary.TryGetExport(glx, "glXGetCurrentDisplay", out var getDisplay) ||
            !NativeLibrary.TryGetExport(glx, "glXGetCurrentDrawable", out var getDrawable) ||
            !NativeLibrary.TryGetExport(glx, "glXQueryExtensionsString", out var queryExtensions) ||
            !NativeLibrary.TryGetExport(glx, "glXGetProcAddressARB", out var getProcAddress) ||
            !NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var defaultScreen))
        {
            return null;
        }

        // No current GLX context: the window library drew with EGL (Wayland) instead.
        var display = ((delegate* unmanaged<IntPtr>)getDisplay)();
        var drawable = ((delegate* unmanaged<nuint>)getDrawable)();
        if (display == IntPtr.Zero || drawable == 0)
        {
            return null;
        }

        var screen = ((delegate* unmanaged<IntPtr, int>)defaultScreen)(display);
        var list = Marshal.PtrToStringUTF8(((delegate* unmanaged<IntPtr, int, IntPtr>)queryExtensions)(display, screen)) ?? string.Empty;
        if (!HasExtension(list, Extension))
        {
            log.Debug("the window's OpenGL offers no sub-buffer copy: changed parts are drawn into a kept picture and the whole window is shown");
            return null;
        }

        if (!NativeLibrary.TryGetExport(x11, "XSetErrorHandler", out var setErrorHandler) ||
            !NativeLibrary.TryGetExport(x11, "XQueryExtension", out var queryExtension))
        {
            return null;
        }

        var copy = Proc(getProcAddress, "glXCopySubBufferMESA");
        if (copy == IntPtr.Zero)
        {
            return null;
        }

        var shm = Marshal.StringToCoTaskMemUTF8("MIT-SHM");
        try
        {
            int major, firstEvent, firstError;
            shmOpcode = ((delegate* unmanaged<IntPtr, IntPtr, int*, int*, int*, int>)queryExtension)(display, shm, &major, &firstEvent, &firstError) != 0 ? major : -1;
        }
        finally
        {
            Marshal.FreeCoTaskMem(shm);
        }

        if (previousHandler == null)
        {
            previousHandler = ((delegate* unmanaged<delegate* unmanaged<IntPtr, XErrorEvent*, int>, delegate* unmanaged<IntPtr, XErrorEvent*, int>>)setErrorHandler)(&OnXError);
        }

        return new GlxSubBuffer(display, (delegate* unmanaged<nuint>)getDrawable, (delegate* unmanaged<IntPtr, nuint, int, int, int, int, void>)copy);
    }

    /// <summary>True once after the server refused a copy: the window may not show the frame.</summary>
    public static bool TakeFailed() => Interlocked.Exchange(ref failed, 0) != 0;

    /// <summary>True when the space-separated list names the extension (a name, not part of a longer one).</summary>
    internal static bool HasExtension(string list, string extension)
    {
        foreach (var range in list.AsSpan().Split(' '))
        {
            if (list.AsSpan()[range].SequenceEqual(extension))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Shows the back buffer's rectangle at (<paramref name="x"/>, <paramref name="y"/>) from the
    /// window's top-left corner in a window <paramref name="height"/> pixels tall. The copy
    /// finishes the drawing first.
    /// </summary>
    public void Show(int x, int y, int width, int height, int windowHeight)
    {
        var drawable = currentDrawable();
        if (drawable != 0 && width > 0 && height > 0)
        {
            // GLX counts from the bottom-left corner.
            copySubBuffer(display, drawable, x, windowHeight - y - height, width, height);
        }
    }

    private static bool TryLoad(string name, out IntPtr handle) => NativeLibrary.TryLoad(name, out handle);

    private static IntPtr Proc(IntPtr getProcAddress, string name)
    {
        var text = Marshal.StringToCoTaskMemUTF8(name);
        try
        {
            return ((delegate* unmanaged<IntPtr, IntPtr>)getProcAddress)(text);
        }
        finally
        {
            Marshal.FreeCoTaskMem(text);
        }
    }

    // Called by Xlib, on the thread that reads the connection, for every error of the process.
    [UnmanagedCallersOnly]
    private static int OnXError(IntPtr display, XErrorEvent* e)
    {
        if (e->RequestCode == PutImageRequest || (shmOpcode >= 0 && e->RequestCode == shmOpcode && e->MinorCode == ShmPutImageMinor))
        {
            Interlocked.Exchange(ref failed, 1);
            return 0;
        }

        return previousHandler == null ? 0 : previousHandler(display, e);
    }

    /// <summary>Xlib's XErrorEvent.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int Type;
        public IntPtr Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }
}

using System;
using System.Runtime.InteropServices;
using System.Threading;

namespace Toybox.RaylibBackend;

/// <summary>
/// Asks the X server named by DISPLAY whether it answers before the window library is started:
/// that library ends the process natively (a segmentation fault, nothing printed) when the
/// server is not there, so the question has to be asked first, through a connection of our own.
/// </summary>
internal static partial class DisplayProbe
{
    private const string Lib = "libX11.so.6";

    // The connection that answered, kept open for the rest of the run: closing the process's only
    // connection just before the window library opens its own made that library crash now and then.
    private static readonly Lock Gate = new();
    private static string? answered;

    /// <summary>Null when a connection to <paramref name="display"/> (e.g. ":0") opens, else what is wrong.</summary>
    public static string? Problem(string display)
    {
        lock (Gate)
        {
            return display == answered ? null : Ask(display);
        }
    }

    private static string? Ask(string display)
    {
        try
        {
            // The window library makes Xlib thread-safe when it starts, which must come before any
            // other Xlib call in the process; this one comes first, so it does that itself.
            _ = XInitThreads();
            if (XOpenDisplay(display) == IntPtr.Zero)
            {
                return $"cannot open the display DISPLAY={display}";
            }

            answered = display;
            return null;
        }
        catch (DllNotFoundException)
        {
            return $"cannot open the display DISPLAY={display} (the X library {Lib} is not installed)";
        }
        catch (EntryPointNotFoundException)
        {
            return $"cannot open the display DISPLAY={display} (the X library {Lib} is not usable)";
        }
    }

    [LibraryImport(Lib)]
    private static partial int XInitThreads();

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);
}

using System;
using System.Runtime.InteropServices;

namespace Toybox.RaylibBackend;

/// <summary>
/// Asks the X server named by DISPLAY whether it answers before the window library is started:
/// that library ends the process natively (a segmentation fault, nothing printed) when the
/// server is not there, so the question has to be asked first, through a connection of our own.
/// </summary>
internal static partial class DisplayProbe
{
    private const string Lib = "libX11.so.6";

    /// <summary>Null when a connection to <paramref name="display"/> (e.g. ":0") opens, else what is wrong.</summary>
    public static string? Problem(string display)
    {
        try
        {
            var d = XOpenDisplay(display);
            if (d == IntPtr.Zero)
            {
                return $"cannot open the display DISPLAY={display}";
            }

            _ = XCloseDisplay(d);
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

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport(Lib)]
    private static partial int XCloseDisplay(IntPtr display);
}

using System;
using System.Runtime.InteropServices;

namespace Toybox.RaylibBackend;

/// <summary>The C library's environment and heap, which native libraries use (the managed runtime reaches neither).</summary>
internal static partial class NativeEnvironment
{
    /// <summary>Sets a variable unless it is set already; 0 on success.</summary>
    public static int SetIfUnset(string name, string value) => SetEnv(name, value, 0);

    /// <summary>
    /// Gives the C heap's free pages back to the system, wherever they are in it. The renderer
    /// keeps pictures there; after some are let go, the holes they leave would otherwise stay
    /// resident for the rest of the session. Only glibc has it; elsewhere nothing is done.
    /// </summary>
    public static void TrimHeap()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = MallocTrim(0);
        }
        catch (DllNotFoundException)
        {
        }
        catch (EntryPointNotFoundException)
        {
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}

using System.Runtime.InteropServices;

namespace Toybox.RaylibBackend;

/// <summary>The C library's environment, which native libraries read (the managed one does not reach it).</summary>
internal static partial class NativeEnvironment
{
    /// <summary>Sets a variable unless it is set already; 0 on success.</summary>
    public static int SetIfUnset(string name, string value) => SetEnv(name, value, 0);

    [LibraryImport("libc.so.6", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}

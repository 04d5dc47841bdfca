using System.Reflection;

namespace Toybox.Engine;

/// <summary>Facts about the running application.</summary>
public static class Application
{
    /// <summary>The application's version text (the informational version of the entry assembly).</summary>
    public static string version
    {
        get
        {
            var asm = Assembly.GetEntryAssembly() ?? typeof(Application).Assembly;
            var v = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
            return string.IsNullOrEmpty(v) ? asm.GetName().Version?.ToString(3) ?? "0.0.0" : v;
        }
    }
}

/// <summary>The device's vibration motor; desktops have none.</summary>
public static class Handheld
{
    /// <summary>Vibrates the device; on desktop it only says so in the log at debug level.</summary>
    public static void Vibrate() => Log.Debug(VibrateLine);

    /// <summary>Vibrates the device <paramref name="world"/> runs on; on desktop it only says so in its log at debug level.</summary>
    public static void Vibrate(World world)
    {
        System.ArgumentNullException.ThrowIfNull(world);
        world.Log.Debug(VibrateLine);
    }

    private const string VibrateLine = "vibrate (no vibration on this device)";
}

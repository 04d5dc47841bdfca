using Toybox.Engine;

namespace Toybox.Shell;

/// <summary>
/// What a request does when the shell object it needs (a transition, <see cref="MainUI"/>) is not
/// loaded: it does nothing, and says so in one warning instead of failing silently.
/// </summary>
public static class MissingShellObject
{
    /// <summary>Logs "No <paramref name="objectName"/> is loaded: <paramref name="consequence"/>." in <paramref name="log"/>.</summary>
    public static void Report(PlatformLog log, string objectName, string consequence)
    {
        System.ArgumentNullException.ThrowIfNull(log);
        log.Warning($"No {objectName} is loaded: {consequence}.");
    }
}

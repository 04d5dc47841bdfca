/*
 * Checks that setting the window icon succeeds silently for the shipped picture and returns false
 * with a log entry for an unreadable or absent one. The constructor reads the fixture's platform
 * first, which opens the shared window before the static SetIcon is called.
 */
using System;
using System.IO;
using Toybox.Engine;
using Toybox.RaylibBackend;

namespace Toybox.WindowTests;

/// <summary>The window's icon: the program's own picture, and a clear line when the picture is not there.</summary>
[Collection("window")]
public sealed class WindowIconTests
{
    private readonly RaylibPlatform platform;

    public WindowIconTests(WindowFixture fixture) => platform = fixture.Platform;

    [WindowFact]
    public void The_window_takes_the_shipped_picture_and_a_missing_or_broken_one_is_logged()
    {
        Assert.NotNull(platform);
        var root = ContentLibrary.FindRoot();
        Assert.NotNull(root);
        var log = new PlatformLog { ToStandardError = false };
        Assert.True(RaylibPlatform.SetIcon(Path.Combine(root, "sprites", "shell", "app_icon.png"), log));
        Assert.Empty(log.Entries);

        var broken = Path.Combine(Path.GetTempPath(), "toybox-icon-" + Guid.NewGuid().ToString("N") + ".png");
        // This file exists but holds no complete picture, so it fails at reading rather than at
        // the existence check.
        File.WriteAllBytes(broken, [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);
        try
        {
            Assert.False(RaylibPlatform.SetIcon(broken, log));
            Assert.False(RaylibPlatform.SetIcon(broken + ".gone", log));
        }
        finally
        {
            File.Delete(broken);
        }

        // Needs exactly two entries, in the order of the two failing calls above.
        Assert.Collection(
            log.Entries,
            e => Assert.Contains("is not a readable PNG picture", e.Message, StringComparison.Ordinal),
            e => Assert.Contains("does not exist", e.Message, StringComparison.Ordinal));
    }
}

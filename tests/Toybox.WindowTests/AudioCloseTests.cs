using System;
using System.Threading;
using Toybox.Engine;
using Toybox.RaylibBackend;

namespace Toybox.WindowTests;

/// <summary>The way out of the window program when the sound device does not let go.</summary>
public sealed class AudioCloseTests
{
    [Fact]
    public void A_sound_device_that_never_closes_is_left_behind_with_one_line()
    {
        var log = new PlatformLog { ToStandardError = false };

        Assert.False(RaylibPlatform.CloseWithin(new Hanging(forever: true), TimeSpan.FromMilliseconds(200), log));
        var line = Assert.Single(log.Entries);
        Assert.Equal("the sound device did not close within 0.2 s; it is left to the system", line.Message);

        Assert.True(RaylibPlatform.CloseWithin(new Hanging(forever: false), TimeSpan.FromSeconds(30), log));
        Assert.Single(log.Entries);
    }

    // Closes at once, or never comes back.
    private sealed class Hanging(bool forever) : IDisposable
    {
        public void Dispose()
        {
            if (forever)
            {
                Thread.Sleep(Timeout.Infinite);
            }
        }
    }
}

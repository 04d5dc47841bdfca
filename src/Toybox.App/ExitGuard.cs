using System;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Threading;
using Toybox.Engine;

namespace Toybox.App;

/// <summary>
/// Makes sure the window program ends when it is asked to. Ctrl+C and SIGTERM first ask the frame
/// loop to stop, as closing the window does, so the run ends the ordinary way. The loop only reads
/// that request between frames, and a frame can be held up in the window system or the sound
/// device; so a second signal, or a program still running <see cref="GraceSeconds"/> after the
/// first, ends the process at once, as soon as the preferences have finished any write they were
/// making. The same deadline bounds the teardown after the last frame.
/// </summary>
internal sealed class ExitGuard : IDisposable
{
    /// <summary>How long the ordinary way may take once the program was asked to stop.</summary>
    public const double GraceSeconds = 4;

    // A write to the preference file is a few milliseconds; a disk that does not answer is not waited for.
    private static readonly TimeSpan PreferenceWait = TimeSpan.FromSeconds(2);

    private readonly PosixSignalRegistration[] registrations;
    private readonly Lock gate = new();
    private Timer? deadline;
    private int signals;
    private int exiting;
    private volatile bool stopRequested;

    public ExitGuard()
    {
        registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
        ];
    }

    /// <summary>The preferences to let finish before the process is ended; none before the world exists.</summary>
    public PreferenceStore? Prefs { get; set; }

    /// <summary>True once a signal asked the program to stop.</summary>
    public bool StopRequested => stopRequested;

    /// <summary>The last frame has run: the rest of the way out must not take longer than <see cref="GraceSeconds"/> either.</summary>
    public void ClosingDown() => Arm("closing down took longer than " + Seconds + " s", 0);

    public void Dispose()
    {
        foreach (var r in registrations)
        {
            r.Dispose();
        }

        lock (gate)
        {
            deadline?.Dispose();
            deadline = null;
        }
    }

    private static string Seconds => GraceSeconds.ToString(CultureInfo.InvariantCulture);

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        var code = 128 + (context.Signal == PosixSignal.SIGINT ? 2 : 15);
        if (Interlocked.Increment(ref signals) == 1)
        {
            stopRequested = true;
            Arm("it had not stopped " + Seconds + " s after it was asked to", code);
        }
        else
        {
            EndNow("asked a second time", code);
        }
    }

    private void Arm(string reason, int code)
    {
        lock (gate)
        {
            deadline ??= new Timer(_ => EndNow(reason, code), null, TimeSpan.FromSeconds(GraceSeconds), Timeout.InfiniteTimeSpan);
        }
    }

    private void EndNow(string reason, int code)
    {
        if (Interlocked.Exchange(ref exiting, 1) == 1)
        {
            return;
        }

        var safe = Prefs?.StopWrites(PreferenceWait) ?? true;
        Console.Error.WriteLine($"toybox: stopped at once ({reason}){(safe ? string.Empty : "; a preference write did not finish and the file keeps its previous values")}");

        // The process-exit handlers run on this thread; should one of them hang too, the process
        // is taken down all the same.
        var backstop = new Thread(() =>
        {
            Thread.Sleep(PreferenceWait);
            Process.GetCurrentProcess().Kill();
        })
        { IsBackground = true };
        backstop.Start();
        Environment.Exit(code);
    }
}

using System;
using System.IO;
using System.Threading;

namespace Toybox.Puzzle;

/// <summary>
/// A turn at writing one puzzle list: an exclusive lock on a hidden file beside it
/// (<c>.LIST.lock</c>), held by this program alone until disposed, across processes and threads.
/// The lock file stays; removing it could let two writers lock two different files.
/// </summary>
public sealed class ListLock : IDisposable
{
    /// <summary>How long a save waits for another one to finish before it gives up.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    // What an open refused by another holder's lock reports: the system's "would block" where
    // the lock is a file lock, a sharing violation where it is a share mode.
    private const int WouldBlock = 11;
    private const int SharingViolation = unchecked((int)0x80070020);

    private readonly FileStream stream;

    private ListLock(FileStream stream) => this.stream = stream;

    /// <summary>The turn at <paramref name="listPath"/>, or null when another writer keeps it for longer than <see cref="Patience"/>.</summary>
    public static ListLock? Take(string listPath)
    {
        ArgumentNullException.ThrowIfNull(listPath);
        var path = Path.Combine(Path.GetDirectoryName(listPath) ?? ".", "." + Path.GetFileName(listPath) + ".lock");
        FileStream? stream = null;

        // Saves take milliseconds: a short spin for the turn keeps the tool's save a plain call.
        SpinWait.SpinUntil(() => (stream = TryOpen(path)) is not null, Patience);
        return stream is null ? null : new ListLock(stream);
    }

    public void Dispose() => stream.Dispose();

    private static FileStream? TryOpen(string path)
    {
        try
        {
            // FileShare.None is an exclusive lock on the open file, which another open refuses.
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (e.HResult is WouldBlock or SharingViolation)
        {
            return null;
        }
    }
}

using System;
using System.IO;
using Toybox.Tests.Content;

namespace Toybox.Tests.Reliability;

/// <summary>
/// A copy of the shipped content folder made of links to its files, in which single files can be
/// damaged, cut short or taken away without touching the committed ones.
/// </summary>
internal sealed class HostileContent : IDisposable
{
    public HostileContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "toybox-hostile-" + Guid.NewGuid().ToString("N"));
        Mirror(ContentFiles.Dir, Root);
    }

    public string Root { get; }

    public string PathOf(string relative) => Path.Combine(Root, relative.Replace('/', Path.DirectorySeparatorChar));

    public static byte[] Shipped(string relative) => File.ReadAllBytes(ContentFiles.PathOf(relative));

    /// <summary>Replaces one file by <paramref name="bytes"/>.</summary>
    public void Write(string relative, byte[] bytes)
    {
        var p = PathOf(relative);
        File.Delete(p);
        File.WriteAllBytes(p, bytes);
    }

    public void WriteText(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public void Truncate(string relative, int length)
    {
        var bytes = Shipped(relative);
        Write(relative, bytes.AsSpan(0, Math.Min(length, bytes.Length)).ToArray());
    }

    public void Remove(string relative) => File.Delete(PathOf(relative));

    /// <summary>Replaces one file by a named pipe that nothing writes to: opening it to read waits for ever.</summary>
    public void MakePipe(string relative)
    {
        var p = PathOf(relative);
        File.Delete(p);
        MakeFifo(p);
    }

    /// <summary>A named pipe at <paramref name="path"/> (there is no managed call that makes one).</summary>
    public static void MakeFifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
            // A file still open in a native library; the temp folder is cleaned up later.
        }
    }

    private static void Mirror(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var d in Directory.GetDirectories(from))
        {
            Mirror(d, Path.Combine(to, Path.GetFileName(d)));
        }

        foreach (var f in Directory.GetFiles(from))
        {
            File.CreateSymbolicLink(Path.Combine(to, Path.GetFileName(f)), f);
        }
    }
}

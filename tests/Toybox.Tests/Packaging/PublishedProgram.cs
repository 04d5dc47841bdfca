using System;
using System.IO;

namespace Toybox.Tests.Packaging;

/// <summary>
/// A folder laid out as a published program (Toybox.App with its content, picture and desktop entry
/// beside it), made from this build's own program: what the installer and the package builder take
/// with --from, without a publish of a minute or more.
/// </summary>
public sealed class PublishedProgram : IDisposable
{
    public PublishedProgram()
    {
        var config = AppContext.BaseDirectory.Contains("/Release/", StringComparison.Ordinal) ? "Release" : "Debug";
        var built = Tools.RepoPath($"src/Toybox.App/bin/{config}/net10.0");
        Assert.True(File.Exists(Path.Combine(built, "Toybox.App")), "build the program first (dotnet build Toybox.slnx): " + built);
        Copy(built, Dir);
        // As the publish lays it out: the content without the generator's review sheet, its notes and the desktop icons.
        Copy(Content.ContentFiles.Dir, Path.Combine(Dir, "content"));
        File.Delete(Path.Combine(Dir, "content", "README.md"));
        File.Delete(Path.Combine(Dir, "content", "contact-sheet.png"));
        Directory.Delete(Path.Combine(Dir, "content", "icons"), true);
        File.Copy(Tools.RepoPath("content/sprites/shell/app_icon.png"), Path.Combine(Dir, "toybox.png"));
        File.Copy(Tools.RepoPath("build/linux/toybox.desktop"), Path.Combine(Dir, "toybox.desktop"));
    }

    /// <summary>A folder of its own under the temporary folder.</summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "toybox-published-" + Guid.NewGuid().ToString("N"));

    public string Dir => Path.Combine(Root, "app");

    public void Dispose() => Directory.Delete(Root, true);

    private static void Copy(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            File.Copy(file, target);
            if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
            {
                File.SetUnixFileMode(target, File.GetUnixFileMode(file));
            }
        }
    }
}

/// <summary>The tests that take the published folder: they share one.</summary>
[CollectionDefinition(Name)]
public sealed class PackagingRuns : ICollectionFixture<PublishedProgram>
{
    public const string Name = "packaging";
}

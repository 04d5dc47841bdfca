/*
 * Builds the Debian package from an already laid-out program folder, then checks it in stages: the
 * listing, the control data, an extracted copy and the distribution's own checkers. The folder
 * comes from the shared PublishedProgram fixture, and the script's output, the extracted tree and
 * the preferences file all go under one temporary folder that Dispose removes. The stages run in
 * order within a single test, because each needs the package or the extracted root that an earlier
 * one produced. Version supplies the expected version, and Paths turns the dpkg-deb listing into
 * comparable strings.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.RegularExpressions;
using Toybox.Tests.Content;

namespace Toybox.Tests.Packaging;

/// <summary>
/// build/package-deb.sh on this build's program (the full build and package, natively compiled, is
/// the nightly's: .ci/package-check): what the package holds, that the checkers the distribution
/// ships accept it, and that the program starts from an extracted copy.
/// </summary>
[Collection(PackagingRuns.Name)]
public sealed partial class PackageTests(PublishedProgram program) : IDisposable
{
    /// <summary>
    /// Each entry names a folder of the hicolor icon theme and also gives the expected pixel size,
    /// so it must keep the form NxN.
    /// </summary>
    private static readonly string[] IconSizes = ["48x48", "64x64", "128x128", "256x256", "512x512"];

    /// <summary>
    /// Not created here: the script gets it as --out, so it may be missing if the script fails
    /// early.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "toybox-deb-" + Guid.NewGuid().ToString("N"));

    [ToolFact("bash", "dpkg-deb")]
    public void The_package_holds_what_a_desktop_needs_starts_from_an_extracted_copy_and_touches_no_home()
    {
        // The fastest compression: the test looks at the contents, not the size.
        var env = new Dictionary<string, string?> { ["DPKG_DEB_COMPRESSOR_LEVEL"] = "1" };
        var (exit, output) = Tools.Run("bash", [Tools.RepoPath("build/package-deb.sh"), "--from", program.Dir, "--out", dir], env);
        Assert.True(exit == 0, output);
        // Fails on two packages as well as on none, so the rest of the test cannot pick the wrong
        // one.
        var deb = Assert.Single(Directory.GetFiles(dir, "*.deb"));
        // The version is escaped so that its dots match literally; the architecture may be any
        // lower-case name, as it depends on the build machine.
        Assert.Matches($"^toybox_{Regex.Escape(Version())}_[a-z0-9]+\\.deb$", Path.GetFileName(deb));

        var (_, list) = Tools.Run("dpkg-deb", ["-c", deb]);
        var paths = Paths(list);
        // Links are listed with their targets, so these strings also pin where each link points.
        // The targets are relative, which lets them resolve inside an extracted copy.
        string[] expected =
        [
            "./usr/lib/toybox/Toybox.App",
            "./usr/lib/toybox/content -> ../../share/toybox/content",
            "./usr/share/toybox/content/sprites/shell/app_icon.png",
            "./usr/bin/toybox -> ../lib/toybox/Toybox.App",
            "./usr/games/toybox -> ../lib/toybox/Toybox.App",
            "./usr/share/applications/toybox.desktop",
            "./usr/share/metainfo/org.example.Toybox.metainfo.xml",
            "./usr/share/doc/toybox/copyright",
            "./usr/share/doc/toybox/changelog.gz",
            "./usr/share/man/man6/toybox.6.gz",
            .. IconSizes.Select(s => $"./usr/share/icons/hicolor/{s}/apps/toybox.png"),
        ];
        // A set difference: a failure shows just the missing paths, and extra files in the package
        // are accepted.
        Assert.Empty(expected.Except(paths));
        Assert.DoesNotContain(paths, p => p.StartsWith("./home", StringComparison.Ordinal) || p.StartsWith("./etc", StringComparison.Ordinal) || p.Contains("/fonts/OFL.txt", StringComparison.Ordinal));

        // No maintainer scripts: installing and removing never run anything that could reach a home folder.
        var (_, info) = Tools.Run("dpkg-deb", ["-I", deb]);
        Assert.DoesNotMatch("(preinst|postinst|prerm|postrm)", info);
        var (_, depends) = Tools.Run("dpkg-deb", ["-f", deb, "Depends"]);
        foreach (var library in (string[])["libc6", "libgl1", "libx11-6", "libxrandr2", "libasound2"])
        {
            // A substring match, so version limits or alternatives in the Depends field do not
            // matter.
            Assert.Contains(library, depends, StringComparison.Ordinal);
        }

        var root = Path.Combine(dir, "root");
        (exit, output) = Tools.Run("dpkg-deb", ["-x", deb, root]);
        Assert.True(exit == 0, output);
        // Started through the usr/bin link, so the link is tested too. The null removes
        // TOYBOX_CONTENT from the child's environment, and the working directory is the root
        // folder, so neither can lead the program to the repository's content. The preferences
        // file is directed into the test's folder.
        var (ran, log) = Tools.Run(Path.Combine(root, "usr", "bin", "toybox"), ["--headless", "--frames", "3", "--mute", "--prefs", Path.Combine(dir, "prefs.json")], new Dictionary<string, string?> { ["TOYBOX_CONTENT"] = null }, workingDirectory: "/");
        Assert.True(ran == 0 && log.Contains("Toybox ran 3 frames headless.", StringComparison.Ordinal), log);

        foreach (var size in IconSizes)
        {
            // The text before the x gives the side: "48x48" is cut at index 2, giving 48, and the
            // PNG must then measure 48 by 48.
            var side = int.Parse(size[..size.IndexOf('x', StringComparison.Ordinal)], System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal((side, side), ContentFiles.PngSize(Path.Combine(root, "usr", "share", "icons", "hicolor", size, "apps", "toybox.png")));
        }

        var entry = DesktopEntry.Read(Path.Combine(root, "usr", "share", "applications", "toybox.desktop"));
        // The command is a bare name with no path or arguments, so it is found through PATH.
        Assert.Equal(["toybox"], DesktopEntry.Arguments(entry["Exec"]));
        Assert.Equal("toybox", entry["Icon"]);
        var copyright = File.ReadAllText(Path.Combine(root, "usr", "share", "doc", "toybox", "copyright"));
        Assert.Contains("Files: usr/share/toybox/content/fonts/Andika-*", copyright, StringComparison.Ordinal);
        Assert.Contains("Files: usr/share/toybox/content/fonts/Quicksand-*", copyright, StringComparison.Ordinal);
        Assert.Contains(" SIL OPEN FONT LICENSE Version 1.1", copyright, StringComparison.Ordinal);

        Checked("desktop-file-validate", [Path.Combine(root, "usr", "share", "applications", "toybox.desktop")]);
        Checked("appstreamcli", ["validate", "--no-net", "--strict", Path.Combine(root, "usr", "share", "metainfo", "org.example.Toybox.metainfo.xml")]);
        Checked("lintian", ["--fail-on", "error,warning", deb]);
    }

    public void Dispose()
    {
        // Deleting a folder that does not exist would throw and hide the real failure of a script
        // that never created it.
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>The version every project is built with.</summary>
    internal static string Version() =>
        VersionPattern().Match(File.ReadAllText(Tools.RepoPath("Directory.Build.props"))).Groups[1].Value;

    /// <summary>Runs one of the distribution's checkers where it is installed; it must accept the file.</summary>
    private static void Checked(string tool, string[] args)
    {
        // A missing checker passes silently here, whereas a missing bash or dpkg-deb skips the
        // whole test through ToolFact.
        if (Tools.Find(tool) is null)
        {
            return;
        }

        var (exit, output) = Tools.Run(tool, args);
        Assert.True(exit == 0, $"{tool}: {output}");
    }

    // "drwxr-xr-x root/root 0 2026-12-26 04:47 ./usr/bin/toybox -> ../lib/toybox/Toybox.App"
    private static List<string> Paths(string list) =>
        [.. list.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => ListedPath().Match(l).Groups[1].Value)];

    /// <summary>
    /// Captures from the first " ./" to the end of the line, including any link target. The
    /// target's " ../" cannot start a match, because a slash must follow the first dot. A line that
    /// does not match becomes an empty string.
    /// </summary>
    [GeneratedRegex(@" (\./.*)$")]
    private static partial Regex ListedPath();

    [GeneratedRegex("<Version>([^<]+)</Version>")]
    private static partial Regex VersionPattern();
}

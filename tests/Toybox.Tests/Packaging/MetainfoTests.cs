/*
 * Checks the listing against the things it must agree with: the menu entry's name and categories,
 * the package version and the screenshot files in the repository. The first test reads the XML
 * directly and needs no outside tool, while the second hands the same file to appstreamcli.
 */
using System;
using System.IO;
using System.Linq;
using System.Xml.Linq;
using Toybox.Tests.Content;

namespace Toybox.Tests.Packaging;

/// <summary>The software centre's listing (build/linux/toybox.metainfo.xml) and its screenshots.</summary>
public sealed class MetainfoTests
{
    /// <summary>
    /// This name hides System.IO.File within the class, which is why the existence check below
    /// spells out the full name.
    /// </summary>
    private static readonly string File = Tools.RepoPath("build/linux/toybox.metainfo.xml");

    [Fact]
    public void The_listing_names_the_menu_entry_this_version_and_exactly_the_committed_screenshots()
    {
        var component = XDocument.Load(File).Root!;
        Assert.Equal("desktop-application", (string?)component.Attribute("type"));
        Assert.Equal("toybox.desktop", (string?)component.Element("launchable"));
        // Only the first release is compared, so the current version has to head the list.
        Assert.Equal(PackageTests.Version(), (string?)component.Element("releases")!.Elements("release").First().Attribute("version"));
        Assert.Equal(["Game", "KidsGame"], component.Element("categories")!.Elements("category").Select(c => c.Value));

        // Every age: a rating with no attribute rates nothing above "none".
        var rating = component.Element("content_rating")!;
        Assert.StartsWith("oars-", (string?)rating.Attribute("type"), StringComparison.Ordinal);
        Assert.Empty(rating.Elements());

        var screenshots = component.Element("screenshots")!.Elements("screenshot").ToList();
        Assert.Single(screenshots, s => (string?)s.Attribute("type") == "default");
        var folder = Tools.RepoPath("build/linux/screenshots");
        var listed = screenshots.Select(s => s.Element("image")!).ToList();
        foreach (var image in listed)
        {
            // The listing gives web addresses; only the last part of each path is matched with the
            // local folder, so nothing is downloaded.
            var path = Path.Combine(folder, Path.GetFileName(new Uri(image.Value).AbsolutePath));
            Assert.True(System.IO.File.Exists(path), $"{image.Value} is listed but {path} is not committed");
            Assert.Equal(((int)image.Attribute("width")!, (int)image.Attribute("height")!), ContentFiles.PngSize(path));
        }

        // The loop proved that each listed picture exists. Comparing the sorted names also catches
        // a file that is not listed and a picture listed twice.
        Assert.Equal(
            Directory.GetFiles(folder, "*.png").Select(Path.GetFileName).Order(StringComparer.Ordinal),
            listed.Select(i => Path.GetFileName(new Uri(i.Value).AbsolutePath)).Order(StringComparer.Ordinal));
    }

    [ToolFact("appstreamcli")]
    public void The_validator_the_distribution_ships_passes_it_strictly()
    {
        var (exit, output) = Tools.Run("appstreamcli", ["validate", "--no-net", "--strict", File]);
        Assert.True(exit == 0, output);
    }
}

/*
 * Checks that a PuzzleList survives being written to JSON and parsed back, and that unusable input
 * is refused with an InvalidDataException naming the file and, where there is one, the field. The
 * constructor files the sprites of one in-memory list under "puzzles/" plus their name, and
 * Resolve looks them up there when a list is parsed. The tests write with the same prefix, so
 * references in unaltered text resolve. For the bad-field cases one fragment of the written text
 * is swapped before parsing.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using Toybox.Dev;
using Toybox.Engine;
using Toybox.Engine.Headless;
using Toybox.Puzzle;

namespace Toybox.Tests.Puzzle;

public sealed class PuzzleListFileTests : IDisposable
{
    /// <summary>
    /// Fields initialise in the order written, so the host already exists when CreatePuzzleList
    /// makes its sprites.
    /// </summary>
    private readonly HeadlessHost host = TestGame.Bare();
    private readonly PuzzleList original = TestPuzzleScene.CreatePuzzleList();
    private readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);

    public PuzzleListFileTests()
    {
        foreach (var p in original.puzzles)
        {
            sprites["puzzles/" + p.sprite!.Name] = p.sprite;
        }
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_written_list_reads_back_with_its_pieces_in_stored_key_order()
    {
        // Removing and re-adding reuses a slot, so slot order differs from a fresh insertion order.
        var octagon = original.puzzles[0];
        var first = octagon.namedPiecesPositions["Snack_1_1"];
        octagon.namedPiecesPositions.Remove("Snack_1_1");
        octagon.namedPiecesPositions.Add("Snack_1_1", first);
        var expectedKeys = octagon.namedPiecesPositions.Keys;

        var json = PuzzleListFile.Write(original, s => "puzzles/" + s.Name);
        var back = PuzzleListFile.Parse(json, "test.puzzles.json", Resolve);

        Assert.Equal(2, back.puzzles.Count);
        var p = back.puzzles[0];
        // Identity, not equality: the sprite must be the very object Resolve returned for the
        // stored path.
        Assert.Same(octagon.sprite, p.sprite);
        Assert.Equal(expectedKeys, p.namedPiecesPositions.Keys);
        Assert.Equal(octagon.namedPiecesPositions["Snack_secondSide_2_1"], p.namedPiecesPositions["Snack_secondSide_2_1"]);
        Assert.Equal(octagon.recipe, p.recipe);
        Assert.Equal(octagon.particleColor, p.particleColor);
        Assert.Equal(octagon.extraParticlesColors, p.extraParticlesColors);
        Assert.Empty(back.puzzles[1].extraParticlesColors);
    }

    /// <summary>
    /// Each row swaps one fragment and names the field the error must start with. The last row
    /// keeps the JSON valid: recipe becomes an array, and the rest of the old string becomes the
    /// value of a new member "x".
    /// </summary>
    [Theory]
    [InlineData("\"sprite\":\"puzzles/test_octagon\"", "\"sprite\":\"puzzles/nothing\"", "puzzles[0].sprite")]
    [InlineData("\"sprite\":\"puzzles/test_octagon\"", "\"sprite\":3", "puzzles[0].sprite")]
    [InlineData("\"_Count\":4", "\"_Count\":9", "puzzles[0].namedPiecesPositions")]
    [InlineData("(-3.0000000, -3.0000000), (3", "(-3.0000000, -3.0000000),(3", "puzzles[1].recipe: line 2")]
    [InlineData("\"particleColor\":[", "\"particleColor\":[2,", "puzzles[0].particleColor")]
    [InlineData("\"extraParticlesColors\":[", "\"extraParticlesColors\":[[1,1,1],", "puzzles[0].extraParticlesColors[0]")]
    [InlineData("\"recipe\":\"SELECT", "\"recipe\":[\"SELECT\"],\"x\":\"", "puzzles[0].recipe")]
    public void A_bad_field_is_named_with_the_file(string find, string replace, string field)
    {
        // Serializing again drops the whitespace of the written file, so fragments such as
        // "_Count":4 can be matched without a space after the colon.
        string json;
        using (var doc = JsonDocument.Parse(PuzzleListFile.Write(original, s => "puzzles/" + s.Name)))
        {
            json = JsonSerializer.Serialize(doc.RootElement);
        }

        // Takes the first match only, which is why most rows name puzzles[0]; the recipe row needs
        // text that first occurs in puzzles[1].
        var at = json.IndexOf(find, StringComparison.Ordinal);
        Assert.True(at >= 0, "fixture text not found: " + find);
        var bad = string.Concat(json.AsSpan(0, at), replace, json.AsSpan(at + find.Length));

        var e = Assert.Throws<InvalidDataException>(() => PuzzleListFile.Parse(bad, "content/letters.puzzles.json", Resolve));
        Assert.StartsWith("content/letters.puzzles.json: " + field, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_that_is_not_json_or_is_missing_says_which_file()
    {
        var e = Assert.Throws<InvalidDataException>(() => PuzzleListFile.Parse("{ \"puzzles\": [", "a.puzzles.json", Resolve));
        Assert.StartsWith("a.puzzles.json: not valid JSON", e.Message, StringComparison.Ordinal);
        // A fresh GUID in the folder name means the path cannot exist, so Load fails at reading,
        // before any parsing.
        var missing = Path.Combine(Path.GetTempPath(), "no-such-dir-" + Guid.NewGuid().ToString("N"), "x.puzzles.json");
        e = Assert.Throws<InvalidDataException>(() => PuzzleListFile.Load(missing, Resolve));
        Assert.StartsWith(missing + ": cannot be read", e.Message, StringComparison.Ordinal);
        e = Assert.Throws<InvalidDataException>(() => PuzzleListFile.Parse("{\"puzzles\": 3}", "b.puzzles.json", Resolve));
        Assert.StartsWith("b.puzzles.json: puzzles", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Returns null for an unknown path, which is how "puzzles/nothing" becomes an error at
    /// puzzles[0].sprite.
    /// </summary>
    private Sprite? Resolve(string path) => sprites.TryGetValue(path, out var s) ? s : null;
}

/*
 * Checks the shipped snack files against each other and replays each puzzle's recipe in a bare
 * headless world. One test walks the puzzle list and data/snacks.json side by side, looking for
 * outlines, colours, bite marks and voice clips. Another cuts a snack into its pieces and checks
 * where they wait, and the last feeds broken JSON to the rig reader. LoadList is the shared way to
 * the puzzles.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using Toybox.Audio;
using Toybox.Core;
using Toybox.Engine;
using Toybox.Engine.Headless;
using Toybox.Games.Snack;
using Toybox.Puzzle;

namespace Toybox.Tests.Snack;

/// <summary>The shipped snack content: the puzzles replayed as the game builds them, and everything each snack and friend needs.</summary>
public sealed class SnackContentTests : IDisposable
{
    // What every supported screen shape shows around the origin (4:3 at size 6, 16:9 and 21:9 at size 5), less a margin.
    private const float SafeHalfWidth = 7.6f;
    /// <summary>
    /// At size 6 a 4:3 screen shows 6 x 4 / 3 = 8 units to each side, and at size 5 the view
    /// reaches 5 units up and down. The limits stay 0.4 and 0.6 inside those edges.
    /// </summary>
    private const float SafeHalfHeight = 4.4f;

    private readonly HeadlessHost host = TestGame.Bare();

    public static TheoryData<int> Snacks()
    {
        var data = new TheoryData<int>();
        // The indices are fixed at ten, and the content test below insists on at least that many
        // puzzles, so none of them runs past the list.
        for (var i = 0; i < 10; i++)
        {
            data.Add(i);
        }

        return data;
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Every_snack_has_its_outline_colours_marks_and_a_voice_line_from_every_friend()
    {
        var list = LoadList();
        Assert.True(list.puzzles.Count >= 10, "fewer than ten snacks");
        var content = host.World.Content;
        var library = SoundLibraryLoader.Load(content, host.Log);
        var friends = SnackScene.ReadRigs(File.ReadAllText(content.PathOf(SnackScene.FriendsRigFile)!));
        // The order is compared as well as the names, because friends are picked by their index in
        // this array.
        Assert.Equal(SnackScene.FriendNames, friends.ConvertAll(f => f.Name));
        using var colours = JsonDocument.Parse(File.ReadAllText(content.PathOf("data/snacks.json")!));
        var i = 0;
        foreach (var snack in colours.RootElement.GetProperty("snacks").EnumerateArray())
        {
            // Entries are paired by position: the first snack in the JSON belongs to the first
            // puzzle, and so on. The sprite comparison below catches a swapped pair, and the count
            // after the loop catches a puzzle without an entry.
            var puzzle = list.puzzles[i++];
            var sprite = puzzle.sprite!;
            Assert.Equal(snack.GetProperty("sprite").GetString(), SnackScene.SnackSpriteFolder + sprite.Name);
            Assert.Equal(1, sprite.PhysicsShapeCount);
            Assert.InRange(sprite.GetPhysicsShape(0).Length, 3, 16);
            Assert.InRange(puzzle.namedPiecesPositions.Count, 3, 6);
            Assert.Equal(Hex(snack.GetProperty("particleColor")), puzzle.particleColor);
            // Two extra colours are needed for the second and third bite to have crumbs of their
            // own; with fewer, every bite uses the particle colour.
            Assert.Equal(2, puzzle.extraParticlesColors.Length);

            var name = GameDirector.ShortName(sprite.Name);
            // Each of the two bites needs a picture of its mark and a mask. The third bite makes
            // the whole snack vanish and needs neither.
            foreach (var mark in new[] { "_bite1", "_bite1_mask", "_bite2", "_bite2_mask" })
            {
                Assert.True(File.Exists(content.PathOf("sprites/" + SnackScene.SnackSpriteFolder + sprite.Name + mark + ".sprite.json")), sprite.Name + mark + " is missing");
            }

            foreach (var friend in friends)
            {
                var key = FriendManager.VoiceKey(friend.Name, name);
                Assert.True(library.Contains(key), key + " is missing");
            }
        }

        Assert.Equal(list.puzzles.Count, i);
        Assert.Empty(host.World.Errors);
    }

    [Theory]
    [MemberData(nameof(Snacks))]
    public void Each_snack_replays_into_its_named_pieces_waiting_where_a_child_can_reach_them(int index)
    {
        var list = LoadList();
        var puzzle = list.puzzles[index];
        var player = new SceneObject("PuzzlePlayer").AddComponent<PuzzlePlayer>(p =>
        {
            p.puzzleList = list;
            p.layerMask = 1 << PuzzlePlayer.SelectedLayer;
        });
        var ready = 0;
        // The delegate is kept in a variable so that the very same one can be removed in the
        // finally block; Events outlives this test's world.
        Events.EventDelegate<PuzzleReady> onReady = _ => ready++;
        Events.AddListener(onReady);
        try
        {
            player.Load(index);
            // One frame is allowed for each line of the recipe, and by then the puzzle has to have
            // announced itself exactly once.
            host.Step(Recipe.SplitLines(puzzle.recipe).Length);
        }
        finally
        {
            Events.RemoveListener(onReady);
        }

        Assert.Equal(1, ready);
        var keys = puzzle.namedPiecesPositions.Keys;
        // As many tagged pieces as names means that the cuts left no unnamed scrap behind.
        Assert.Equal(keys.Length, SceneObject.FindAllWithTag(PuzzlePlayer.PieceTag).Count);
        var picture = puzzle.sprite!.Bounds;
        var placed = new List<(Vec2 Min, Vec2 Max)>();
        foreach (var name in keys)
        {
            var piece = SceneObject.Find(name)!;
            var at = puzzle.namedPiecesPositions[name];
            var mesh = piece.GetComponent<MeshFilter>()!.mesh!.Bounds;
            // The mesh box is relative to the piece, so adding the waiting position gives the
            // place it takes up in the world.
            var min = mesh.Min.XY + at.XY;
            var max = mesh.Max.XY + at.XY;
            Assert.True(min.x >= -SafeHalfWidth && max.x <= SafeHalfWidth && min.y >= -SafeHalfHeight && max.y <= SafeHalfHeight, name + " waits off screen");
            Assert.False(Overlap(min, max, picture.Min.XY, picture.Max.XY), name + " waits on the picture");
            foreach (var other in placed)
            {
                Assert.False(Overlap(min, max, other.Min, other.Max), name + " waits on another piece");
            }

            // Added only after its own checks, so a piece is never compared with itself and each
            // pair is compared once.
            placed.Add((min, max));
        }
    }

    /// <summary>
    /// Each message has to give the path to the faulty entry, such as characters[0].parts[0], so
    /// that the spot can be found in a long rig file.
    /// </summary>
    [Theory]
    [InlineData("{}", "\"characters\" array")]
    [InlineData("{\"characters\": [{\"mouth\": [0, 1], \"parts\": []}]}", "characters[0].name")]
    [InlineData("{\"characters\": [{\"name\": \"Lion\", \"parts\": []}]}", "characters[0].mouth")]
    [InlineData("{\"characters\": [{\"name\": \"Lion\", \"mouth\": [0, 1], \"parts\": [{\"name\": \"Head\"}]}]}", "characters[0].parts[0]")]
    public void A_broken_rig_file_names_what_is_wrong(string json, string named)
    {
        var e = Assert.Throws<InvalidDataException>(() => SnackScene.ReadRigs(json));
        Assert.Contains(named, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The comparisons are strict, so boxes that only share an edge do not overlap: 0 to 1 and 1 to
    /// 2 pass as separate.
    /// </summary>
    private static bool Overlap(Vec2 aMin, Vec2 aMax, Vec2 bMin, Vec2 bMax) =>
        aMin.x < bMax.x && bMin.x < aMax.x && aMin.y < bMax.y && bMin.y < aMax.y;

    /// <summary>
    /// Drops the leading sign and reads the rest as hexadecimal: "#FF8000" becomes 0xFF8000.
    /// </summary>
    private static Rgba Hex(JsonElement e) => Rgba.FromHex(Convert.ToUInt32(e.GetString()!.Substring(1), 16));

    private PuzzleList LoadList()
    {
        // The content library has to know how to read a puzzle list before it is asked for one, so
        // the registration comes first.
        PuzzleListFile.Register(host.World.Content);
        return host.World.Content.Load<PuzzleList>(SnackScene.PuzzleListPath)!;
    }
}

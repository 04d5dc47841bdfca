/*
 * Plays the snack game with its rig file removed or replaced by one without a usable friend, and
 * checks that snacks still finish. HostileContent supplies the altered root, an Autoplay feed does
 * the playing, and a PuzzleOver listener counts the snacks. Afterwards the log must hold one error
 * naming the file and one line saying that no friend can eat.
 */
using System;
using Toybox.Core;
using Toybox.Engine;
using Toybox.Games.Snack;
using Toybox.Puzzle;

namespace Toybox.Tests.Reliability;

/// <summary>The snack friends' rig file missing, empty or giving places no friend can have: one line naming it, and the snacks go on.</summary>
[Collection(ReliabilityRuns.Name)]
public sealed class FriendsRigTests
{
    private const string RigFile = "data/snack_friends.json";

    /// <summary>
    /// A null rig means the file is removed. A mouthRadius of 0 is refused because the lower bound
    /// itself is excluded.
    /// </summary>
    [Theory]
    [InlineData(null, "could not be read: there is no such file")]
    [InlineData("""{"characters": []}""", "has no characters in it.")]
    [InlineData("""{"characters": [{"name": "Lion", "mouth": [0, 1e39], "parts": []}]}""", "\"characters[0].mouth\" must be [x, y] with numbers between -1000 and 1000")]
    [InlineData("""{"characters": [{"name": "Lion", "mouth": [0, 3], "mouthRadius": 0, "parts": []}]}""", "\"characters[0].mouthRadius\" must be a number above 0 and at most 10")]
    public void A_rig_with_no_friend_to_feed_is_named_once_and_each_snack_goes_on_to_the_next(string? rig, string problem)
    {
        using var content = new HostileContent();
        if (rig is null)
        {
            content.Remove(RigFile);
        }
        else
        {
            content.WriteText(RigFile, rig);
        }

        using var game = new TestGame();
        var host = game.Launch(scene: SnackScene.Name, mute: true, throwOnError: false, contentRoot: content.Root);
        host.World.InputFeed = new Toybox.Autoplay.Autoplay(seed: 2, game: SnackScene.Name);
        var over = 0;
        // Kept in a variable so that the same delegate can be removed again in the finally block.
        Events.EventDelegate<PuzzleOver> count = _ => over++;
        Events.AddListener(count);
        try
        {
            // The second finished snack proves that the game got past the first one unfed.
            Assert.True(host.RunUntil(() => over >= 2, 60 * 60 * 3), "two snacks were not finished with no friend to feed");
        }
        finally
        {
            Events.RemoveListener(count);
        }

        // The log is searched for the path with the platform's own separator, so the slash is
        // replaced first.
        var line = Assert.Single(host.Log.Entries, e => e.Message.Contains(RigFile.Replace('/', System.IO.Path.DirectorySeparatorChar), StringComparison.Ordinal));
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(problem, line.Message, StringComparison.Ordinal);
        Assert.Single(host.Log.Entries, e => e.Message.Contains("no friend can eat", StringComparison.Ordinal));
        Assert.Empty(host.World.Errors);
    }
}

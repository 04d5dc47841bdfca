using System;
using Toybox.Dev;
using Toybox.Engine;
using Toybox.Puzzle;
using Toybox.Tests.Puzzle;

namespace Toybox.Tests.MyPuzzles;

/// <summary>A family's puzzles, made the way a grown-up makes them: the authoring tool cuts a picture, the pieces are laid aside, Save.</summary>
internal static class FamilyPuzzles
{
    /// <summary>Saves <paramref name="count"/> puzzles (a square, an octagon, then more squares) into <paramref name="game"/>'s family list.</summary>
    public static void Seed(TestGame game, int count = 2)
    {
        ArgumentNullException.ThrowIfNull(game);
        for (var i = 0; i < count; i++)
        {
            var sprite = i % 2 == 0
                ? TestPicture.Create("square" + i, TestPicture.Square(1.8f), Rgba.FromHex(0x7BDFF2), Rgba.FromHex(0x4D9DE0))
                : TestPicture.Create("octagon" + i, TestPicture.Octagon(1.9f, 0.8f), Rgba.FromHex(0xFFB347), Rgba.FromHex(0xFF6F59));
            PuzzleCreatorTool tool = null!;
            using var host = PuzzleCreatorToolTests.NewHost(sprite, t => tool = t);
            host.Tap(Vec2.Zero);
            host.PressKeys(Key.C);
            host.Drag(new Vec2(-3f, 0.3f), new Vec2(3f, -0.2f));
            host.Step();
            PuzzleSaveTests.MoveAllAside(host);
            var saved = AuthoredPuzzles.Save(tool, game.PuzzlesPath);
            if (!saved.Saved)
            {
                throw new InvalidOperationException("The family puzzle was not saved: " + saved.Message);
            }
        }
    }
}

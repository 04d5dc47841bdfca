using System;
using System.Collections.Generic;
using Toybox.Core;
using Toybox.Engine;

namespace Toybox.Puzzle;

/// <summary>Piece name → world position where the piece waits for the child. Its key order is the order the pieces are placed and appear in.</summary>
[Serializable]
public sealed class PuzzlePiecesPositions : SerializableDictionary<string, Vec3>
{
}

/// <summary>One puzzle: the picture, how to cut it, where its pieces wait, and the colours of the snack game's bites.</summary>
[Serializable]
public sealed class Puzzle
{
    /// <summary>The whole picture.</summary>
    public Sprite? sprite;

    public PuzzlePiecesPositions namedPiecesPositions = new();

    /// <summary>Colour of the particles of the first bite in the snack game.</summary>
    public Rgba particleColor = Rgba.White;

    /// <summary>Colours of the particles of the later bites in the snack game.</summary>
    public Rgba[] extraParticlesColors = Array.Empty<Rgba>();

    /// <summary>The cut recipe: "SELECT name" and "CUT [(x1, y1), (x2, y2)]" commands separated by ";" or line feeds.</summary>
    public string recipe = string.Empty;
}

/// <summary>The puzzles a player can load, addressed by their index.</summary>
public sealed class PuzzleList
{
    public List<Puzzle> puzzles = new();
}

/// <summary>The recipe notation's line structure.</summary>
public static class Recipe
{
    private static readonly char[] Separators = ['\n', ';'];

    /// <summary>
    /// The recipe's lines: split at every line feed and every ";", empty lines kept, so a recorded
    /// recipe of k commands (each ending in ";") has k + 1 lines.
    /// </summary>
    public static string[] SplitLines(string recipe)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        return recipe.Split(Separators);
    }
}

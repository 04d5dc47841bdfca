/*
 * Turns a content reference into the picture the cut planning works on, by decoding the sprite's
 * own file and passing one alpha byte per pixel on with the sprite.
 */
using System.IO;
using SkiaSharp;
using Toybox.Engine;
using Toybox.Puzzle.Planning;

namespace Toybox.PuzzleMaker;

/// <summary>A shipped picture (a letter's or a snack's) from the content, as the cut planner sees it.</summary>
internal static class LetterPicture
{
    public static PlanPicture Load(ContentLibrary content, string reference)
    {
        var sprite = content.LoadSprite(reference) ?? throw new InvalidDataException("No sprite '" + reference + "' in the content.");
        var png = sprite.Texture.SourcePath ?? throw new InvalidDataException("Sprite '" + reference + "' has no picture file.");
        using var bitmap = SKBitmap.Decode(png) ?? throw new InvalidDataException("Cannot read the picture '" + png + "'.");
        // The alpha array is laid out by the bitmap's size, so a sprite that covers only a region
        // of a larger file is refused.
        if (bitmap.Width != sprite.Rect.Width || bitmap.Height != sprite.Rect.Height)
        {
            throw new InvalidDataException("Sprite '" + reference + "' is not its whole picture file.");
        }

        var alpha = new byte[bitmap.Width * bitmap.Height];
        for (var row = 0; row < bitmap.Height; row++)
        {
            for (var col = 0; col < bitmap.Width; col++)
            {
                // Rows follow one another from the top: in a picture 100 wide, row 2 and column 5
                // land at 205.
                alpha[(row * bitmap.Width) + col] = bitmap.GetPixel(col, row).Alpha;
            }
        }

        return new PlanPicture(reference, sprite, alpha);
    }
}

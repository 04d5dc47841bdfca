using System.Collections.Generic;

namespace Toybox.Puzzle.Planning;

/// <summary>
/// Picks how to cut a picture into a number of pieces: the best plan whose every piece is one
/// solid chunk at least a finger wide and whose pieces all find a waiting place beside the picture.
/// </summary>
internal static class PlanChooser
{
    private static readonly double[] EvenShares = [0.0];
    private static readonly double[] LooserShares = [0.0, -0.05, 0.05, -0.1, 0.1, -0.15, 0.15, -0.2, 0.2];

    // The quick search with even shares first; a picture it cannot cut into chunks a child can hold
    // gets a search that backtracks and allows less even shares.
    private static readonly (int Directions, double[] Shifts, bool Backtrack)[] SearchesToTry =
    [
        (3, EvenShares, false),
        (3, LooserShares, true),
        (5, LooserShares, true),
    ];

    /// <summary>The plan and its waiting places, or null when no search finds one.</summary>
    public static (PlanNode Plan, Arrangement Layout)? Choose(PlanPicture picture, int pieces)
    {
        foreach (var (directions, shifts, backtrack) in SearchesToTry)
        {
            if (Choose(picture, pieces, directions, shifts, backtrack) is { } chosen)
            {
                return chosen;
            }
        }

        return null;
    }

    private static (PlanNode Plan, Arrangement Layout)? Choose(PlanPicture picture, int pieces, int directions, double[] shifts, bool backtrack)
    {
        var planner = new CutPlanner(picture.Ink, picture.RoughlyGrabbable, directions, shifts, backtrack);
        PlanNode? best = null;
        Arrangement? bestLayout = null;
        var bestScore = double.MinValue;
        foreach (var plan in planner.Plans(picture.Outline, picture.RectPolygon, pieces))
        {
            var meshes = new List<Box>();
            var slots = new List<P>();
            foreach (var leaf in plan.Leaves())
            {
                meshes.Add(Polygon.Bounds(leaf.Mesh));
                slots.Add(Polygon.Centroid(leaf.Outline));
            }

            if (WaitingLayout.Arrange(picture.Rect, meshes, slots) is not { } layout)
            {
                continue;
            }

            var score = plan.Score + layout.Quality;
            if (score > bestScore + 1e-9 && AllGrabbable(picture, plan))
            {
                best = plan;
                bestLayout = layout;
                bestScore = score;
            }
        }

        return best is null || bestLayout is null ? null : (best, bestLayout);
    }

    // The planner judges pieces on a half-size picture; the plan kept is checked on the whole one.
    private static bool AllGrabbable(PlanPicture picture, PlanNode plan)
    {
        foreach (var leaf in plan.Leaves())
        {
            if (!picture.InkOf(leaf.Mesh).IsGrabbable)
            {
                return false;
            }
        }

        return true;
    }
}

/*
 * Drives the cutting demo with pointer drags and counts the results through PointerCutter and the
 * objects tagged "Piece". A drag that starts on a piece moves it, while one that starts beside the
 * pieces and crosses them cuts. The first class checks one cut, one move and a second cut; the
 * second class runs seeded reliability hosts to try hundreds of cuts and an outline with a dent.
 */
using Toybox.Dev;
using Toybox.Engine;
using Toybox.Tests.Engine;

namespace Toybox.Tests.SpriteCut;

public sealed class CutDemoTests
{
    [Fact]
    public void A_dragged_line_cuts_the_picture_and_a_half_can_be_moved_and_cut_again()
    {
        using var host = Hosts.WithScenes((CutDemoScene.Name, CutDemoScene.Build));
        var cutter = SceneObject.FindFirst<PointerCutter>()!;

        host.Drag(new Vec2(-5, 0.2f), new Vec2(5, -0.2f), 8);
        host.Step();
        Assert.Equal(1, cutter.Cuts);
        // The pieces are looked up again after each cut, because cutting changes which objects
        // carry the tag.
        var pieces = SceneObject.FindAllWithTag("Piece");
        Assert.Equal(2, pieces.Count);
        Assert.All(pieces, p => Assert.NotNull(p.GetComponent<MeshRenderer>()));

        // Move the upper half away, then cut it across.
        var upper = pieces.Find(p => p.GetComponent<PolygonCollider2D>()!.OverlapPoint(new Vec2(0, 1.5f)))!;
        host.Drag(new Vec2(0, 1.5f), new Vec2(0, 3.5f), 6);
        // The piece follows the pointer by the length of the drag: from 1.5 to 3.5 is 2 units up.
        Assert.Equal(2f, upper.Transform.Position.y, 3);
        // Starts above the moved half and ends at y = 0.6, in the gap over the lower half, which
        // stayed near zero. Only the upper half is divided, so two pieces become three, not four.
        host.Drag(new Vec2(0.5f, 8f), new Vec2(0.5f, 0.6f), 8);
        host.Step();

        Assert.Equal(2, cutter.Cuts);
        Assert.Equal(3, SceneObject.FindAllWithTag("Piece").Count);
    }
}

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, so these runs take turns
/// with the others that carry this name.
/// </summary>
[Collection(Toybox.Tests.Reliability.ReliabilityRuns.Name)]
public sealed class CutDemoUnderRepeatedCutsTests
{
    [Fact]
    public void Hundreds_of_random_cuts_stay_convex_and_the_pieces_stay_capped()
    {
        using var game = new TestGame();
        using var host = Toybox.Tests.Reliability.ReliabilityHosts.Game(game, seed: 3);
        Toybox.Tests.Reliability.ReliabilityHosts.Open(host, CutDemoScene.Name);
        // The fixed seed gives the same 400 lines on each run, so a failure can be repeated.
        var r = new System.Random(5);
        for (var i = 0; i < 400; i++)
        {
            // Long lines from off the pieces, at every slope: the steep ones are what dented the outlines.
            var y0 = (float)((r.NextDouble() * 10) - 5);
            var y1 = (float)((r.NextDouble() * 10) - 5);
            // Half of the lines are wide, from x = −7.5 to 7.5. The others span only 0.6 in x and
            // run from a height between 1 and 11 down to one between −11 and −1, which makes them
            // steep.
            var x = r.NextDouble() < 0.5 ? 7.5f : 0.3f;
            host.Drag(new Vec2(-x, y0 + (x < 1f ? 6f : 0f)), new Vec2(x, y1 - (x < 1f ? 6f : 0f)), 2);
            // Checked after each cut, so that a failure stops at the line that caused it.
            Assert.Empty(Toybox.Tests.Reliability.ReliabilityHosts.Failures(host));
        }

        // The upper bound is the cap; the lower one shows that pieces were still being made and
        // kept.
        Assert.InRange(SceneObject.FindAllWithTag("Piece").Count, PointerCutter.MaxPieces / 2, PointerCutter.MaxPieces);
    }

    [Fact]
    public void A_piece_with_a_dent_left_by_earlier_cuts_is_cut_through_the_dent_without_an_error()
    {
        using var game = new TestGame();
        using var host = Toybox.Tests.Reliability.ReliabilityHosts.Game(game, seed: 3);
        Toybox.Tests.Reliability.ReliabilityHosts.Open(host, CutDemoScene.Name);
        host.Drag(new Vec2(-7.5f, 0.1f), new Vec2(7.5f, 0.1f), 4);
        host.Step();
        var pieces = SceneObject.FindAllWithTag("Piece");
        Assert.Equal(2, pieces.Count);
        var piece = pieces[0];
        var other = pieces[1];
        // Out of reach of the long line drawn later, so the last count depends on the dented piece
        // alone.
        other.Transform.Position += new Vec3(0f, 30f, 0f);

        // Dent the longest edge of the outline a little inwards, as many single-precision cuts do.
        var filter = piece.GetComponent<MeshFilter>()!;
        var outline = Toybox.SpriteCut.FlatConvexPolygonMeshCutter.ConvertVerticesToShape(filter.mesh!.VertexSpan);
        var longest = 0;
        for (var i = 1; i < outline.Length; i++)
        {
            // The remainder joins the last corner to the first, so the closing edge is measured
            // too.
            if (Vec2.Distance(outline[i], outline[(i + 1) % outline.Length]) > Vec2.Distance(outline[longest], outline[(longest + 1) % outline.Length]))
            {
                longest = i;
            }
        }

        var a = outline[longest];
        var b = outline[(longest + 1) % outline.Length];
        // The average of the corners lies inside a convex outline, so the direction from an edge's
        // middle to it points inwards.
        var centre = Vec2.Zero;
        foreach (var p in outline)
        {
            centre += p / outline.Length;
        }

        var mid = (a + b) / 2f;
        var inward = (centre - mid) / (centre - mid).Magnitude;
        var dent = new System.Collections.Generic.List<Vec2>(outline);
        // The new point goes between the two ends of the edge; if that is the closing edge, it
        // lands at the end of the list, which is still between them.
        dent.Insert(longest + 1, mid + (inward * 0.2f));
        // Mesh and collider get the same dented outline, so that picture and touch shape still
        // agree.
        filter.mesh = Toybox.SpriteCut.FlatConvexPolygonMeshCutter.GenerateHalfMeshFrom(filter.mesh, dent.ToArray());
        piece.GetComponent<PolygonCollider2D>()!.SetPath(0, dent.ToArray());

        // A line along the edge, just inside it, crosses the dented outline four times.
        var s = piece.Transform.LocalScale.x;
        var at = piece.Transform.Position;
        // Outline points are local, drags are in world units. One scale serves both axes and
        // rotation is left out.
        Vec2 World(Vec2 local) => new((local.x * s) + at.x, (local.y * s) + at.y);
        var along = (b - a) / (b - a).Magnitude;
        // Half the depth of the dent, 0.1 of 0.2: the line crosses the two outer sides and both
        // flanks of the dent.
        var inside = inward * 0.1f;
        host.Drag(World(a + inside - (along * 40f)), World(b + inside + (along * 40f)), 4);
        host.Step();

        Assert.Empty(Toybox.Tests.Reliability.ReliabilityHosts.Failures(host));
        // One for the cut that made the piece and one for the cut through the dent.
        Assert.Equal(2, SceneObject.FindFirst<PointerCutter>()!.Cuts);
    }
}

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
        var pieces = SceneObject.FindAllWithTag("Piece");
        Assert.Equal(2, pieces.Count);
        Assert.All(pieces, p => Assert.NotNull(p.GetComponent<MeshRenderer>()));

        // Move the upper half away, then cut it across.
        var upper = pieces.Find(p => p.GetComponent<PolygonCollider2D>()!.OverlapPoint(new Vec2(0, 1.5f)))!;
        host.Drag(new Vec2(0, 1.5f), new Vec2(0, 3.5f), 6);
        Assert.Equal(2f, upper.Transform.Position.y, 3);
        host.Drag(new Vec2(0.5f, 8f), new Vec2(0.5f, 0.6f), 8);
        host.Step();

        Assert.Equal(2, cutter.Cuts);
        Assert.Equal(3, SceneObject.FindAllWithTag("Piece").Count);
    }
}

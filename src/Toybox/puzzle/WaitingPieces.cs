using Toybox.Engine;

namespace Toybox.Puzzle;

/// <summary>Finds a piece that waits for the child: grown in, not held, not yet in its slot.</summary>
public static class WaitingPieces
{
    private const float GrownAt = 0.99f;

    /// <summary>
    /// The waiting piece whose picture is nearest its slot (the easiest move), with the centre of
    /// its picture now and where that centre is once the piece is home. False when none waits.
    /// Looked up once per hint, not every frame.
    /// </summary>
    public static bool Nearest(out Vec3 centre, out Vec3 home) => Nearest(out centre, out home, out _);

    /// <summary>The same, with the renderer that draws that piece.</summary>
    public static bool Nearest(out Vec3 centre, out Vec3 home, out MeshRenderer? nearest)
    {
        centre = default;
        home = default;
        nearest = null;
        var best = float.MaxValue;
        foreach (var piece in SceneObject.FindAll<PieceController>(enabledOnly: true))
        {
            if (piece.GetComponent<DraggableMesh>() is not { fingerId: -1 } || piece.Transform.LocalScale.x < GrownAt
                || piece.GetComponent<MeshRenderer>() is not { } renderer)
            {
                continue;
            }

            var c = renderer.WorldBounds.Center;
            var offset = piece.Transform.Position;
            var d = offset.Magnitude;
            if (d < best)
            {
                best = d;
                centre = c;
                home = c - offset;
                nearest = renderer;
            }
        }

        return best < float.MaxValue;
    }
}

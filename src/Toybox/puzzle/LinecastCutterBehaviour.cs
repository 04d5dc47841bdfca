using System;
using System.Collections.Generic;
using Toybox.Core;
using Toybox.Engine;
using Toybox.SpriteCut;

namespace Toybox.Puzzle;

/// <summary>
/// The authoring tool's cut gesture: press, drag, release, and every part on the cut layers that
/// the line crosses is cut in two. Each cut is reported with <see cref="CutMade"/>, its segment
/// measured from the selected part, which is how the puzzle player replays it.
/// </summary>
public sealed class LinecastCutterBehaviour : Component
{
    /// <summary>The layers the cut line hits.</summary>
    public int layerMask = 1 << PuzzleCreatorTool.SelectedLayer;

    /// <summary>World point where the pointer went down.</summary>
    public Vec2 mouseStart;

    private readonly List<RaycastHit2D> hits = new();
    private readonly List<SceneObject> toCut = new();
    private bool onButton;

    protected override void Update()
    {
        if (World.Input.GetButtonDown(0))
        {
            mouseStart = PuzzleCreatorTool.PointerWorld(World);

            // A press on the tool's own buttons works the button; it is no cut.
            onButton = GetComponent<PuzzleCreatorTool>()?.OnButtons(World.Input.PointerPosition) ?? false;
        }

        if (World.Input.GetButtonUp(0) && !onButton)
        {
            LinecastCut(mouseStart, PuzzleCreatorTool.PointerWorld(World), layerMask);
        }
    }

    /// <summary>Cuts along a line the tool chose itself (Cut for me, or a recording brought back), as a dragged line would.</summary>
    internal void CutAlong(Vec2 lineStart, Vec2 lineEnd) => LinecastCut(lineStart, lineEnd, layerMask);

    private static bool HitCounts(RaycastHit2D hit) =>
        hit.Transform.SceneObject.GetComponent<SpriteRenderer>() is not null || hit.Transform.SceneObject.GetComponent<MeshRenderer>() is not null;

    private void LinecastCut(Vec2 lineStart, Vec2 lineEnd, int mask)
    {
        hits.Clear();
        toCut.Clear();
        World.Physics.Linecast(lineStart, lineEnd, hits, mask);
        foreach (var hit in hits)
        {
            if (HitCounts(hit) && !toCut.Contains(hit.SceneObject))
            {
                toCut.Add(hit.SceneObject);
            }
        }

        var selected = PuzzleCreatorTool.selectedTarget;
        if (!selected.IsAlive())
        {
            return;
        }

        var at = selected.Transform.Position.XY;
        var cut = new Cut(lineStart - at, lineEnd - at);
        foreach (var o in toCut)
        {
            SpriteCutterOutput? output;
            try
            {
                output = SpriteCutter.Cut(new SpriteCutterInput
                {
                    lineStart = lineStart,
                    lineEnd = lineEnd,
                    sceneObject = o,
                    dontCutColliders = false,
                    objectCreationMode = SpriteCutterInput.ObjectCreationMode.CUT_OFF_COPY,
                }, World.Log);
            }
            catch (InvalidOperationException e)
            {
                // A part the cutter cannot handle (an outline that is not convex) ends this gesture;
                // the author is told, and the tool and the recording so far stay as they were.
                World.Log.Error("Cut of '" + o.Name + "' failed: " + e.Message);
                if (GetComponent<PuzzleCreatorTool>() is { } tool)
                {
                    tool.Status = "Could not cut " + o.Name + ": " + e.Message.TrimEnd('.') + ". That part is not recorded; try another line or Restart.";
                }

                return;
            }

            if (output?.firstSideObject is { } first && output.secondSideObject is { } second)
            {
                Events.Raise(new CutMade(cut, first, second));
            }
        }
    }
}

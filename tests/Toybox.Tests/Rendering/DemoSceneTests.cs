/*
 * Loads the demo scene in a headless host and checks that its recorded draw lists together hold
 * eight different kinds of command, and that one tap is counted and starts one voice.
 */
using Toybox.Dev;
using Toybox.Engine;
using Toybox.Engine.Headless;

namespace Toybox.Tests.Rendering;

public sealed class DemoSceneTests
{
    [Fact]
    public void The_demo_draws_every_kind_of_piece_and_a_tap_makes_a_sound()
    {
        using var host = TestGame.Bare();
        DemoScene.Register(host.World.Scenes);
        host.World.Scenes.Load(0);
        host.Step(2);

        var rec = host.Platform.Recorder;
        var kinds = new System.Collections.Generic.HashSet<DrawKind>();
        foreach (var list in new[] { rec.Scene, rec.Ui, rec.Gui, rec.Masks })
        {
            foreach (ref readonly var c in list.Items)
            {
                kinds.Add(c.Kind);
            }
        }

        Assert.Equal(8, kinds.Count);
        Assert.Equal("Mesh Piece", rec.Scene[rec.Scene.Count - 1].Source!.Name);

        // A tap takes two scripted frames, one held and one released, and each of the two steps
        // consumes one.
        host.Platform.Enqueue(new ScriptedFrame { PointerPosition = new Vec2(100, 400), PointerHeld = true });
        host.Platform.Enqueue(new ScriptedFrame { PointerHeld = false });
        host.Step(2);
        Assert.Equal(1, SceneObject.FindFirst<DemoFeedback>()!.Taps);
        Assert.Single(host.World.Audio.Voices);
    }
}

/*
 * Pins down when lifecycle steps, routines, additions and destructions happen within a frame.
 * Recorder and Routines write lines tagged with the frame number into a shared Journal, the host
 * is stepped, and the tests compare the whole journal or the positions of lines in it. Frame 0
 * stands for work done before the first step, such as the Awake that runs inside AddComponent.
 */
using System.Collections;
using Toybox.Engine;

namespace Toybox.Tests.Engine;

public sealed class FrameOrderTests
{
    private sealed class Routines : Component
    {
        public Journal journal = new();

        protected override void Start()
        {
            // The routine runs up to its first yield inside this call, which puts "routine.first"
            // before the Update of the same frame.
            StartRoutine(EveryWait());
        }

        private IEnumerator EveryWait()
        {
            journal.Add("routine.first@" + Time.FrameCount);
            // Yielding null resumes in the next frame, after Update and before LateUpdate.
            yield return null;
            journal.Add("routine.frame@" + Time.FrameCount);
            // This wait ends in the same frame, but only after OnGui.
            yield return Wait.EndOfFrame;
            journal.Add("routine.endOfFrame@" + Time.FrameCount);
        }
    }

    [Fact]
    public void One_frame_runs_its_steps_in_the_documented_order()
    {
        using var host = TestGame.Bare();
        var journal = new Journal();
        var obj = new SceneObject("a");
        obj.AddComponent<Recorder>(r => r.journal = journal);
        var routines = obj.AddComponent<Routines>(r => r.journal = journal);

        host.Step(2);

        // Awake and OnEnable carry frame 0 because AddComponent runs them at once, while Start
        // waits for the first step. The order inside a frame is Start, Update, resumed routines,
        // LateUpdate, OnGui, then the end-of-frame waits.
        Assert.Equal(
            new[]
            {
                "r.Awake@0", "r.OnEnable@0",
                "r.Start@1", "routine.first@1", "r.Update@1", "r.LateUpdate@1", "r.OnGui@1",
                "r.Update@2", "routine.frame@2", "r.LateUpdate@2", "r.OnGui@2", "routine.endOfFrame@2",
            },
            journal.Lines);
    }

    [Fact]
    public void Components_added_during_a_frame_start_before_any_update_of_the_next_frame()
    {
        using var host = TestGame.Bare();
        var journal = new Journal();
        var obj = new SceneObject("a");
        obj.AddComponent<Recorder>(r =>
        {
            r.journal = journal;
            r.label = "first";
            r.onUpdate = self =>
            {
                // Without this check frame 2 would add another component, again labelled "added".
                if (Time.FrameCount == 1)
                {
                    // Added during the update of frame 1, after "second" was created: both updaters of
                    // frame 2 must see it started.
                    self.SceneObject.AddComponent<Recorder>(n =>
                    {
                        n.journal = journal;
                        n.label = "added";
                    });
                }
            };
        });
        new SceneObject("b").AddComponent<Recorder>(r =>
        {
            r.journal = journal;
            r.label = "second";
        });

        host.Step(2);

        Assert.True(journal.IndexOf("added.Awake@1") < journal.IndexOf("second.Update@1"), "creation steps run at once");
        Assert.DoesNotContain("added.Update@1", journal.Lines);
        Assert.True(journal.IndexOf("added.Start@2") < journal.IndexOf("first.Update@2"));
        Assert.True(journal.IndexOf("added.Start@2") < journal.IndexOf("second.Update@2"));
    }

    [Fact]
    public void Destruction_takes_effect_at_the_end_of_the_frame_and_handles_then_test_empty()
    {
        using var host = TestGame.Bare();
        var journal = new Journal();
        var victim = new SceneObject("victim");
        var rec = victim.AddComponent<Recorder>(r =>
        {
            r.journal = journal;
            r.label = "v";
        });
        new SceneObject("killer").AddComponent<Recorder>(r =>
        {
            r.label = "k";
            r.journal = journal;
            r.onUpdate = _ =>
            {
                if (Time.FrameCount == 2)
                {
                    // Destroy only marks the object here. It can still be found during this
                    // Update, and its OnDestroy comes after LateUpdate and before OnGui of the
                    // same frame.
                    SceneObject.Destroy(victim);
                    Assert.True(victim.IsAlive(), "still alive inside the frame");
                    Assert.Same(victim, SceneObject.Find("victim"));
                }
            };
        });

        host.Step(2);

        Assert.True(journal.IndexOf("v.LateUpdate@2") < journal.IndexOf("v.OnDestroy@2"));
        Assert.True(journal.IndexOf("v.OnDestroy@2") < journal.IndexOf("k.OnGui@2"), "gone before rendering");
        Assert.False(victim.IsAlive());
        Assert.False(rec.IsAlive());
        Assert.Null(SceneObject.Find("victim"));
        SceneObject? never = null;
        // IsAlive can be called on a null reference and answers false, so callers need no null
        // check first.
        Assert.False(never.IsAlive());
    }

    [Fact]
    public void The_first_step_of_a_routine_runs_inside_the_start_call()
    {
        using var host = TestGame.Bare();
        var c = new SceneObject("a").AddComponent<Recorder>();
        var steps = 0;
        IEnumerator Body()
        {
            steps++;
            yield return null;
            steps++;
        }

        var routine = c.StartRoutine(Body());

        Assert.Equal(1, steps);
        Assert.False(routine.IsDone);
        // The second step runs the body past its last statement, so the routine is done within
        // this same frame and needs no further one.
        host.Step();
        Assert.Equal(2, steps);
        Assert.True(routine.IsDone);
    }
}

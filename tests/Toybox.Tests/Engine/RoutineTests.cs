/*
 * Pins down in which frame a routine resumes after each kind of wait. The tests start routines on
 * an empty component, step a bare host by hand and compare the frame numbers written to a list.
 * The frame count is 0 before the first step, and a routine runs up to its first yield inside
 * StartRoutine, so where the first step stands relative to the start decides the expected numbers.
 */
using System.Collections;
using System.Collections.Generic;
using Toybox.Engine;

namespace Toybox.Tests.Engine;

public sealed class RoutineTests
{
    private sealed class Host : Component
    {
    }

    /// <summary>
    /// Yields the given wait once between two log lines; a null wait resumes in the next frame.
    /// </summary>
    private static IEnumerator Log(List<string> log, string name, object? wait)
    {
        log.Add($"{name}.before@{Time.FrameCount}");
        yield return wait;
        log.Add($"{name}.after@{Time.FrameCount}");
    }

    [Theory]
    [InlineData(0.1f, 7)] // started in frame 1 at t = 1/60; resumes at the first frame with t >= 0.1 + 1/60
    [InlineData(0.5f, 31)]
    [InlineData(0f, 2)] // never in the frame that asked
    public void Waiting_seconds_resumes_in_the_first_frame_that_late(float seconds, int frame)
    {
        using var host = TestGame.Bare();
        var c = new SceneObject("a").AddComponent<Host>();
        var log = new List<string>();
        host.Step();
        c.StartRoutine(Log(log, "w", new WaitForSeconds(seconds)));
        host.Step(40);
        // Entry 0 is the line written before the wait. A routine that had not resumed within the
        // 41 frames would make this index throw.
        Assert.Equal($"w.after@{frame}", log[1]);
    }

    [Fact]
    public void A_nested_routine_runs_its_first_step_at_once_and_the_outer_resumes_when_it_ends()
    {
        using var host = TestGame.Bare();
        var c = new SceneObject("a").AddComponent<Host>();
        var log = new List<string>();
        IEnumerator Outer()
        {
            log.Add("outer.start");
            yield return Log(log, "inner", null);
            log.Add($"outer.after@{Time.FrameCount}");
        }

        c.StartRoutine(Outer());
        Assert.Equal(new[] { "outer.start", "inner.before@0" }, log);
        host.Step();
        // The inner routine's end and the outer's resumption share frame 1: waiting on a nested
        // routine costs no extra frame.
        Assert.Equal(new[] { "outer.start", "inner.before@0", "inner.after@1", "outer.after@1" }, log);
    }

    [Fact]
    public void Routines_stop_when_their_object_is_destroyed_and_can_be_waited_on()
    {
        using var host = TestGame.Bare();
        var obj = new SceneObject("a");
        var c = obj.AddComponent<Host>();
        var other = new SceneObject("b").AddComponent<Host>();
        var log = new List<string>();
        var victim = c.StartRoutine(Log(log, "v", new WaitForSeconds(1f)));
        IEnumerator Waiter()
        {
            // Yielding the handle waits for that routine to be done, and being stopped by
            // destruction counts as done.
            yield return victim;
            log.Add($"waiter@{Time.FrameCount}");
        }

        other.StartRoutine(Waiter());
        SceneObject.Destroy(obj);
        // 70 frames outlast the one-second wait, so a routine that survived its object would have
        // logged by then.
        host.Step(70);
        Assert.True(victim.IsDone);
        Assert.DoesNotContain("v.after", string.Join(",", log), System.StringComparison.Ordinal);
        Assert.Contains("waiter@1", log);
    }

    [Fact]
    public void Waiting_for_the_end_of_the_frame_from_the_end_of_the_frame_waits_for_the_next_one()
    {
        using var host = TestGame.Bare();
        var c = new SceneObject("a").AddComponent<Host>();
        var log = new List<string>();
        IEnumerator Twice()
        {
            yield return Wait.EndOfFrame;
            log.Add($"first@{Time.FrameCount}");
            yield return Wait.EndOfFrame;
            log.Add($"second@{Time.FrameCount}");
        }

        // The routine starts after frame 1 has been stepped, so the first end of frame it can meet
        // is that of frame 2.
        host.Step();
        c.StartRoutine(Twice());
        host.Step(2);
        Assert.Equal(new[] { "first@2", "second@3" }, log);
    }
}

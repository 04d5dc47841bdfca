/*
 * Tests clip playback in a stepped headless world, through an Animator driven by a controller of
 * states and through an AnimationPlayer that starts clips by name. Clips hold keyframe tracks
 * aimed at a named child, or at the animated object itself when the track's name is empty. The
 * expected frames and angles rest on a step of one sixtieth of a second, so changing that step
 * moves them. Listener supplies the methods that clip events call and notes the frame of each
 * call.
 */
using System.Collections.Generic;
using Toybox.Engine;

namespace Toybox.Tests.Engine;

public sealed class AnimationTests
{
    private sealed class Listener : Component
    {
        public List<string> heard = new();

        /// <summary>
        /// Clip events find this method by the text "Bite", so renaming it breaks the test without
        /// a compile error.
        /// </summary>
        public void Bite() => heard.Add($"Bite@{Time.FrameCount}");

        public void Bye() => heard.Add($"Bye@{Time.FrameCount}");
    }

    [Fact]
    public void An_animator_follows_bool_parameters_and_clip_ends_and_fires_events_by_name()
    {
        using var host = TestGame.Bare();
        var idle = new AnimationClip("anim_idle", 1f, loop: true, new AnimationTrack("arm", AnimatedProperty.RotationZ, new Keyframe(0, 0), new Keyframe(0.5f, 30), new Keyframe(1f, 0)));
        var chew = new AnimationClip("anim_chew", 0.5f, loop: false);
        var leave = new AnimationClip("anim_disappear", 1f, loop: false, new AnimationTrack(string.Empty, AnimatedProperty.Scale, new Keyframe(0, 1, 1, 1), new Keyframe(1, 0, 0, 0)));
        chew.AddEvent(new AnimationEvent(0.25f, "Bite"));
        leave.AddEvent(new AnimationEvent(0f, "Bye"));
        // Idle goes to Chew when the bool is true. The transition from Chew to Leave has no
        // condition, so it is taken when the non-looping clip ends.
        var controller = new AnimatorController("friend")
            .AddState("Idle", idle).AddState("Chew", chew).AddState("Leave", leave)
            .AddParameter("Chew")
            .AddTransition("Idle", "Chew", "Chew", true)
            .AddTransition("Chew", "Leave");
        var friend = new SceneObject("friend");
        var arm = new SceneObject("arm");
        arm.Transform.SetParent(friend.Transform);
        var listener = friend.AddComponent<Listener>();
        var animator = friend.AddComponent<Animator>(a => a.runtimeAnimatorController = controller);

        host.Step(16); // a quarter second into the idle loop
        Assert.Equal("Idle", animator.CurrentState!.Name);
        Assert.InRange(arm.Transform.LocalRotation.ZDegrees, 10f, 30f);

        animator.SetBool("Chew", true);
        host.Step(60);

        Assert.Equal("Leave", animator.CurrentState!.Name);
        // The bool is set after frame 16. The event at 0.25 s comes 15 frames later, in frame 31;
        // the 30 frames of Chew end with frame 46, so the event at time 0 of Leave fires in frame
        // 47.
        Assert.Equal(new[] { "Bite@31", "Bye@47" }, listener.heard);
        host.Step(60);
        Assert.Equal(0f, friend.Transform.LocalScale.x, 4);
    }

    [Fact]
    public void An_animation_player_plays_clips_by_name()
    {
        using var host = TestGame.Bare();
        var wave = new AnimationClip("wave", 0.5f, loop: false, new AnimationTrack(string.Empty, AnimatedProperty.Position, new Keyframe(0, 0, 0), new Keyframe(0.5f, 2, 0)));
        var player = new SceneObject("santa").AddComponent<AnimationPlayer>(p => p.AddClip(wave));
        host.Step();
        Assert.False(player.IsPlaying);
        Assert.True(player.Play("wave"));
        // Asking for an unknown clip returns false and leaves "wave" running, as the final
        // position shows.
        Assert.False(player.Play("missing"));
        // 40 frames are about 0.67 s, past the clip's 0.5 s, so the object rests on the last key.
        host.Step(40);
        Assert.False(player.IsPlaying);
        Assert.Equal(2f, player.Transform.LocalPosition.x, 4);
    }

    [Fact]
    public void A_cloned_animated_object_moves_its_own_parts()
    {
        using var host = TestGame.Bare();
        var wave = new AnimationClip("wave", 1f, loop: true, new AnimationTrack("arm", AnimatedProperty.RotationZ, new Keyframe(0, 0), new Keyframe(1, 90)));
        var template = SceneObject.CreateTemplate("friend");
        var arm = SceneObject.CreateTemplate("arm");
        arm.Transform.SetParent(template.Transform);
        template.AddComponent<Animator>(a => a.runtimeAnimatorController = new AnimatorController("c").AddState("Wave", wave));

        var one = SceneObject.Instantiate(template);
        host.Step(30);
        var two = SceneObject.Instantiate(template);
        host.Step(15);

        // The first clone has played 45 frames (0.75 s, about 67 degrees) and the second 15 (0.25
        // s, about 22 degrees). Had both moved one shared arm, these ranges could not both hold,
        // and the template's arm would not stay at 0.
        Assert.InRange(one.Transform.GetChild(0).LocalRotation.ZDegrees, 40f, 90f);
        Assert.InRange(two.Transform.GetChild(0).LocalRotation.ZDegrees, 1f, 40f);
        Assert.Equal(0f, arm.Transform.LocalRotation.ZDegrees, 3);
    }
}

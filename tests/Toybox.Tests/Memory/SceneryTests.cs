/*
 * Runs the Memory game's scenery components in headless hosts and checks the backdrop, the sun's
 * swing, the burst at a touch, the snowman's clips and the seasonal pictures. Scene objects are
 * created without naming a host, so each test makes its host first and then builds its objects. A
 * component's fields are set in the callback given to AddComponent; the test then steps the host
 * and reads the component's state or the log. Where chance plays a part, most tests loop over
 * fixed seeds, so a result repeats from run to run.
 */
using System;
using System.Collections.Generic;
using Toybox.Effects;
using Toybox.Engine;
using Toybox.Engine.Headless;
using Toybox.Games.Memory;

namespace Toybox.Tests.Memory;

public sealed class SceneryTests
{
    [Theory]
    [InlineData(0f, false)]
    [InlineData(1f, true)]
    public void The_night_frequency_decides_the_backdrop(float frequency, bool night)
    {
        // The two frequencies are the ends of the range, so the outcome must hold whatever number
        // is drawn; with one seed a wrong comparison could pass by luck.
        for (var seed = 1; seed <= 40; seed++)
        {
            using var host = TestGame.Bare(seed: seed);
            var day = new SceneObject("Day");
            var dark = new SceneObject("Night");
            // No step runs before the asserts, so the callback's values must be in place before
            // the draw, and the choice made by the time AddComponent returns.
            var b = new SceneObject("Backdrop").AddComponent<RandomBackground>(r =>
            {
                r.dayCanvas = day;
                r.nightCanvas = dark;
                r.nightFrequency = frequency;
            });
            Assert.Equal(night, b.IsNight);
            Assert.Equal(!night, day.ActiveSelf);
            Assert.Equal(night, dark.ActiveSelf);
        }
    }

    [Fact]
    public void About_three_visits_in_ten_are_at_night()
    {
        var nights = 0;
        for (var seed = 1; seed <= 400; seed++)
        {
            using var host = TestGame.Bare(seed: seed);
            nights += new SceneObject("Backdrop").AddComponent<RandomBackground>().IsNight ? 1 : 0;
        }

        // At three in ten, 400 visits give 120 nights on average with a standard deviation of
        // about 9, so the range allows a little over three deviations either way. The frequency is
        // left unset above, so this checks the component's default.
        Assert.InRange(nights, 90, 150);
    }

    [Fact]
    public void The_sun_swings_between_minus_thirty_and_ten_degrees()
    {
        using var host = TestGame.Bare();
        var sun = new SceneObject("Sun").AddComponent<SunAnimation>(s =>
        {
            s.leftValue = -10f;
            s.rightValue = 10f;
        });
        // Both start at the opposite extreme, so the first reading replaces them.
        var min = float.MaxValue;
        var max = float.MinValue;
        for (var i = 0; i < 60 * 13; i++)
        {
            host.Step();
            var z = sun.Transform.LocalRotation.ZDegrees;
            min = MathF.Min(min, z);
            max = MathF.Max(max, z);
        }

        // With leftValue at -10 the lowest angle is -30, so leftValue is not itself the lower
        // limit, while the upper end equals rightValue. The readings must be signed: 330 in place
        // of -30 would fail.
        Assert.Equal(-30f, min, 0.1f);
        Assert.Equal(10f, max, 0.1f);
    }

    [Fact]
    public void Only_a_first_touch_in_the_frame_it_begins_bursts()
    {
        using var host = TestGame.Bare();
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vec3(0f, 0f, -10f);
        cam.AddComponent<Camera>(c => c.orthographicSize = 5f);
        var burst = SceneObject.CreateTemplate(TappingEffect.EffectKey);
        burst.AddComponent<ParticleSystem>();
        new SceneObject("VFX").AddComponent<VFX>(v => v.library[TappingEffect.EffectKey] = burst);
        new SceneObject("Tapping").AddComponent<TappingEffect>();
        // One step before any touch lets the new components run a frame first.
        host.Step();

        var at = new Vec2(2f, 1f);
        host.QueuePress(at);
        host.Step();
        var bursts = SceneObject.FindAll<ParticleSystem>();
        // The template carries a ParticleSystem too, so a count of one also shows that FindAll
        // leaves templates out.
        var first = Assert.Single(bursts);
        Assert.Equal(2f, first.Transform.Position.x, 0.001f);
        Assert.Equal(1f, first.Transform.Position.y, 0.001f);

        // Held, and a second finger comes down: no new burst.
        host.Platform.Enqueue(new ScriptedFrame { PointerHeld = true, Touches = [new Touch(1, TouchPhase.Began, host.ToScreen(new Vec2(-2f, 0f)))] });
        host.Step();
        host.QueueRelease(at);
        host.Step();
        Assert.Single(SceneObject.FindAll<ParticleSystem>());

        // No release or destroy call is made for the burst here; it has to be gone by itself after
        // 1.5 seconds.
        host.RunSeconds(1.5f);
        Assert.Empty(SceneObject.FindAll<ParticleSystem>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_the_tapping_effect_a_touch_bursts_nothing(bool library)
    {
        using var host = TestGame.Bare();
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vec3(0f, 0f, -10f);
        cam.AddComponent<Camera>(c => c.orthographicSize = 5f);
        // Two ways for the effect to be missing: a VFX whose library holds only another key, or no
        // VFX at all. Both must stay silent, without even a warning.
        if (library)
        {
            new SceneObject("VFX").AddComponent<VFX>(v => v.library["sparkle"] = SceneObject.CreateTemplate("sparkle"));
        }

        new SceneObject("Tapping").AddComponent<TappingEffect>();
        host.Step();
        host.Tap(new Vec2(1f, 1f));
        host.Step();
        Assert.Null(SceneObject.Find("sparkle"));
        Assert.Null(SceneObject.Find(TappingEffect.EffectKey));
        Assert.DoesNotContain(host.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_character_without_clip_names_fails_once_at_its_first_play_and_plays_nothing()
    {
        // The error is expected, so the host must log it and go on instead of throwing.
        using var host = TestGame.Bare(throwOnError: false);
        var o = new SceneObject("Snowman");
        var player = o.AddComponent<AnimationPlayer>(a =>
        {
            a.playAutomatically = false;
            a.AddClip(new AnimationClip("wave", 1f, false));
        });
        var santa = o.AddComponent<PlaySantaRandomAnimations>();
        // Plays come about twenty seconds apart, so 45 seconds leave time for a second one; a
        // component that kept trying would log more than one error.
        host.RunSeconds(45f);
        Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Null(santa.LastPlayed);
        Assert.False(player.IsPlaying);
        Assert.True(o.IsAlive());
    }

    [Fact]
    public void The_clips_play_in_list_order_from_a_random_start_about_every_twenty_seconds()
    {
        var starts = new HashSet<string>();
        string[] names = ["wave", "hop", "nod"];
        for (var seed = 1; seed <= 12; seed++)
        {
            using var host = TestGame.Bare(seed: seed, step: 0.25f);
            var o = new SceneObject("Snowman");
            var player = o.AddComponent<AnimationPlayer>(a =>
            {
                a.playAutomatically = false;
                foreach (var n in names)
                {
                    a.AddClip(new AnimationClip(n, 1f, false));
                }
            });
            var santa = o.AddComponent<PlaySantaRandomAnimations>(p => p.animationNames = names);
            var played = new List<(string Name, float Time)>();
            string? last = null;
            // 280 steps of 0.25 seconds make 70 seconds, enough for at least three plays at gaps
            // of up to 22.3 seconds.
            for (var i = 0; i < 4 * 70; i++)
            {
                host.Step();

                // Neighbours in the list differ, so each new clip changes the last one played.
                if (!ReferenceEquals(santa.LastPlayed, last))
                {
                    last = santa.LastPlayed;
                    played.Add((last!, host.World.Time.Time));
                    Assert.True(player.IsPlaying);
                }
            }

            Assert.True(played.Count >= 3, $"only {played.Count} clips in 70 s");
            starts.Add(played[0].Name);
            var first = Array.IndexOf(names, played[0].Name);
            for (var k = 1; k < played.Count; k++)
            {
                // The list wraps round: from a start at "nod", index 2, the next is (2 + 1) % 3 =
                // 0, "wave".
                Assert.Equal(names[(first + k) % 3], played[k].Name);
                // A play is noticed only after the step it falls in, so a measured gap can differ
                // from the real one by up to 0.25 seconds.
                Assert.InRange(played[k].Time - played[k - 1].Time, 17.9f, 22.3f);
            }

            SceneObject.Destroy(o);
            host.Step();
        }

        // Over the twelve seeds each of the three names must have come first at least once, which
        // a fixed start would fail.
        Assert.Equal(3, starts.Count);
    }

    [Fact]
    public void The_seasonal_pictures_are_the_tree_and_one_gift_and_a_missing_one_is_left_out()
    {
        using var host = TestGame.Bare();
        var tree = Sprite("tree");
        Sprite[] gifts = [Sprite("g1"), Sprite("g2"), Sprite("g3"), Sprite("g4")];
        var seen = new HashSet<Sprite>();
        var o = new SceneObject("Game");
        var asset = o.AddComponent<MemCardGameAsset>();
        var pick = o.AddComponent<RandomChristmasGift>(g =>
        {
            g.christmasTree = tree;
            g.christmasGifts = gifts;
        });
        // With four gifts picked evenly, the chance that 60 picks miss one of them is about one in
        // eight million.
        for (var i = 0; i < 60; i++)
        {
            pick.NewGiftPicked();
            Assert.Equal(2, asset.FrontSprites.Length);
            Assert.Same(tree, asset.FrontSprites[0]);
            seen.Add(asset.FrontSprites[1]);
        }

        Assert.Equal(gifts.Length, seen.Count);

        // Without gifts, or without the tree, the deck gets the picture that is there; its other pair shows a text.
        pick.christmasGifts = [];
        // The sprites are read only after a new pick, so each change to the fields below is
        // followed by a call.
        pick.NewGiftPicked();
        Assert.Equal([tree], asset.FrontSprites);
        pick.christmasTree = null;
        pick.NewGiftPicked();
        Assert.Empty(asset.FrontSprites);
        pick.christmasGifts = gifts;
        pick.NewGiftPicked();
        // Single hands back the only sprite, which must then be one of the gifts, since the tree
        // is still null.
        Assert.Contains(Assert.Single(asset.FrontSprites), gifts);
    }

    private static Sprite Sprite(string name) => new(new Texture2D(4, 4, name), name, 4);
}

/*
 * Runs the music and effects players on a headless host whose clock moves in fixed 1/8 s steps.
 * Each test creates a host, builds a fresh hub through Hub(), then alternates player calls with
 * Step or RunSeconds. Results are mostly read from the AudioSource components on a player's scene
 * object, because a crossfade or an effect adds a source and removes it when it is over. The host
 * must exist before the hub and is disposed when the test ends.
 */
using System.Collections.Generic;
using Toybox.Audio;
using Toybox.Engine;
using static Toybox.Tests.Shell.ShellHosts;

namespace Toybox.Tests.Shell;

public sealed class PlayerTests
{
    // 1/8 s steps add up exactly, so the crossfade's steps land on round numbers.
    private const float Step = 0.125f;

    /// <summary>
    /// Effect lengths are whole numbers of steps: 0.5 s is 4 steps and 1 s is 8, so a source's end
    /// falls exactly on a frame.
    /// </summary>
    private static Sound Hub() => SoundHub(("musics/a", 10f), ("musics/b", 10f), ("sfx/short", 0.5f), ("sfx/long", 1f), ("voices/lion/letters/A", 1f));

    /// <summary>
    /// Callers ask again after time has passed; the effects test also indexes an earlier list after
    /// a source has gone, so it relies on that list staying as it was.
    /// </summary>
    private static List<AudioSource> Sources(Component player) => player.SceneObject.GetComponents<AudioSource>();

    [Fact]
    public void Start_up_sets_the_players_volumes_and_a_second_hub_removes_itself()
    {
        using var host = TestGame.Bare(step: Step);
        var hub = Hub();
        Assert.Same(hub, Sound.Players);
        Assert.Equal(0.35f, hub.SFX.Volume);
        Assert.Equal(0.5f, hub.Music.Volume);

        var copy = Hub();
        // The duplicate is checked only after a frame has run, while the first hub and its library
        // must stay registered throughout.
        host.Step();
        Assert.False(copy.IsAlive());
        Assert.Same(hub, Sound.Players);
        Assert.Same(hub.library, Sound.Library);
    }

    [Fact]
    public void A_crossfade_lowers_the_old_track_and_raises_the_new_one_linearly_over_two_seconds()
    {
        using var host = TestGame.Bare(step: Step);
        var music = Hub().Music;
        // Index 0 is the source SoundHub put there with the clip "first"; the one added by Play
        // follows at index 1.
        var old = Sources(music)[0];

        // The first request differs from the initial "main_screen_bgm", even for the launcher's own key.
        music.Play("musics/a");
        var next = Sources(music)[1];
        Assert.True(next.isPlaying && next.loop && next.bypassEffects && next.bypassListenerEffects && next.bypassReverbZones);
        Assert.Equal((0.5f, 0f), (old.volume, next.volume));

        // 8 steps are 1 s, half of the fade, so both tracks meet at half of 0.5. After 7 more
        // steps, 15 of 16 are done: the old track has 0.5/16 = 0.03125 left and the new one has
        // 0.46875.
        host.Step(8);
        Assert.Equal(0.25f, old.volume, 4);
        Assert.Equal(0.25f, next.volume, 4);
        host.Step(7);
        Assert.Equal(0.5f / 16f, old.volume, 4);
        Assert.Equal(0.5f * 15f / 16f, next.volume, 4);

        // The 16th step completes the 2 s; the old source must go in that same frame.
        host.Step();
        Assert.False(old.IsAlive());
        Assert.Equal([next], Sources(music));
        Assert.Equal(0.5f, music.Volume);
        Assert.Equal("musics/a", music.CurrentlyPlaying);
    }

    [Fact]
    public void Repeats_are_ignored_and_requests_while_muted_are_dropped_and_forgotten()
    {
        using var host = TestGame.Bare(step: Step);
        var music = Hub().Music;
        music.Play("musics/a");
        // 2.5 s outlasts the 2 s crossfade, which leaves one source before muting starts.
        host.RunSeconds(2.5f);

        music.Mute = true;
        Assert.Equal(0f, music.Volume);
        music.Play("musics/b");
        Assert.Single(Sources(music));
        music.Mute = false;
        Assert.Equal(0.5f, music.Volume);
        Assert.Equal("musics/a", music.CurrentlyPlaying);

        // Had the muted request for "musics/b" been remembered, this call would count as a change
        // and add a second source.
        music.Play("musics/a");
        Assert.Single(Sources(music));
    }

    [Fact]
    public void Muting_during_a_crossfade_keeps_the_music_silent_to_its_end_and_unmuting_brings_it_back()
    {
        using var host = TestGame.Bare(step: Step);
        var music = Hub().Music;
        music.Play("musics/a");
        host.Step(4);
        music.Mute = true;
        // The fade is still running here, so it must not write its own volumes over the mute.
        host.Step(4);
        Assert.All(Sources(music), s => Assert.Equal(0f, s.volume));

        // This brings the total to 3 s, past the end of the fade, so the surviving source is
        // checked as well.
        host.RunSeconds(2f);
        Assert.True(music.Mute);
        Assert.Equal(0f, Assert.Single(Sources(music)).volume);

        music.Mute = false;
        Assert.Equal(0.5f, music.Volume);
    }

    [Fact]
    public void The_last_of_two_overlapping_requests_wins()
    {
        using var host = TestGame.Bare(step: Step);
        var music = Hub().Music;
        music.Play("musics/a");
        host.Step(4);
        music.Play("musics/b");
        // The second request comes 0.5 s into the first fade. Even if it had to wait out the
        // remaining 1.5 s, its own 2 s would end at 3.5 s, inside these 4 s.
        host.RunSeconds(4f);

        var left = Assert.Single(Sources(music));
        Assert.Equal("musics/b", left.clip!.name);
        Assert.Equal(0.5f, left.volume);
    }

    [Fact]
    public void A_missing_key_is_logged_by_both_players_and_nothing_plays()
    {
        using var host = TestGame.Bare(step: Step);
        var hub = Hub();
        hub.Music.Play("musics/nothing");
        hub.SFX.Play("sfx/nothing");

        Assert.True(host.Log.Contains("AudioClip: 'musics/nothing' not found in the Sound.Library"));
        Assert.True(host.Log.Contains("AudioClip: 'sfx/nothing' not found in the Sound.Library"));
        // The one source is the initial one, and a failed request does not become the current
        // track.
        Assert.Single(Sources(hub.Music));
        Assert.Empty(Sources(hub.SFX));
        Assert.Equal("main_screen_bgm", hub.Music.CurrentlyPlaying);
    }

    [Fact]
    public void Effects_overlap_at_their_volumes_and_each_source_goes_after_its_own_clip_length()
    {
        using var host = TestGame.Bare(step: Step);
        var sfx = Hub().SFX;
        sfx.Play("sfx/short");
        // The second argument is the volume; left out, the player's 0.35 applies. A source at
        // volume 0 still plays and lives for its full clip.
        sfx.Play("sfx/long", 0f);
        var both = Sources(sfx);
        Assert.Equal([0.35f, 0f], both.ConvertAll(s => s.volume));
        Assert.All(both, s => Assert.True(s.isPlaying));

        host.RunSeconds(0.5f);
        Assert.Equal([both[1]], Sources(sfx));
        host.RunSeconds(0.5f);
        Assert.Empty(Sources(sfx));
    }

    [Fact]
    public void Muted_effects_are_dropped_but_a_delayed_one_is_judged_when_its_time_comes()
    {
        using var host = TestGame.Bare(step: Step);
        var sfx = Hub().SFX;
        sfx.Mute = true;
        sfx.Play("sfx/short");
        Assert.Empty(Sources(sfx));

        sfx.PlayWithDelay("sfx/short", 0.5f);
        // 2 steps are 0.25 s, so the mute ends before the 0.5 s delay does. The next 0.5 s stops
        // at 0.75 s, when the 0.5 s clip is only half played and its source still exists.
        host.Step(2);
        sfx.Mute = false;
        host.RunSeconds(0.5f);
        Assert.Single(Sources(sfx));

        // Lets the first effect finish, so an empty list below can only mean that the second one
        // was dropped.
        host.RunSeconds(1f);
        sfx.PlayWithDelay("sfx/short", 0.25f);
        sfx.Mute = true;
        host.RunSeconds(0.5f);
        Assert.Empty(Sources(sfx));
    }

    [Fact]
    public void A_voice_lowers_the_music_output_and_lets_it_back_up_after_without_touching_its_volume()
    {
        using var host = TestGame.Bare(step: Step);
        var hub = Hub();
        hub.SFX.Play("sfx/long");
        // The effect is still sounding after 0.5 s and the gain is still 1: an ordinary effect
        // does not lower the music.
        host.Step(4);
        Assert.Equal(1f, hub.Music.OutputGain);

        hub.SFX.Play("voices/lion/letters/A");
        host.Step(4);
        Assert.Equal(Sound.DuckedMusicGain, hub.Music.OutputGain, 4);
        Assert.Equal(0.5f, hub.Music.Volume);
        // The heard level is the source volume times the mixer group volume; lowering only the
        // group keeps Music.Volume at 0.5.
        var voice = host.World.Audio.Voices[0];
        Assert.Equal(0.5f * Sound.DuckedMusicGain, voice.Source.volume * voice.Source.outputAudioMixerGroup!.volume, 4);

        // 2 s after the voice began, its 1 s clip is over and the gain has had up to 1 s to rise.
        host.RunSeconds(1.5f);
        Assert.Equal(1f, hub.Music.OutputGain);
        Assert.Equal(0.5f, hub.Music.Volume);
    }
}

using System;
using System.IO;
using Toybox.Audio;
using Toybox.Engine;
using Toybox.Games.Letters;
using Toybox.Games.Snack;
using Xunit.Abstractions;
using LettersSounds = Toybox.Games.Letters.SoundManager;
using SnackSounds = Toybox.Games.Snack.SoundManager;

namespace Toybox.Tests.Content;

/// <summary>
/// A voice that starts with other sounds must stand clearly above them: each letter's name over
/// the reward's cheering, applause, fanfare and the lion's entrance, each friend's greeting over
/// the snack's fanfare and entrance, all mixed at the volumes the games play them at, in every
/// language the voices speak.
/// </summary>
public sealed class VoiceMixTests
{
    /// <summary>The effects player's volume for effects played without one of their own.</summary>
    private const float DefaultEffectsVolume = 0.35f;

    /// <summary>How far the voice's loudness over the word must stand above the effects playing under it.</summary>
    private const double ClearlyAboveDb = 8;

    private readonly ITestOutputHelper output;

    public VoiceMixTests(ITestOutputHelper output) => this.output = output;

    /// <summary>Every language of the sound list, English (the keys' own clips) first.</summary>
    public static TheoryData<string> Languages()
    {
        var data = new TheoryData<string> { "en" };
        foreach (var code in ShippedLanguages())
        {
            data.Add(code);
        }

        return data;
    }

    /// <summary>The languages the sound list gives clips of their own, as the game reads it.</summary>
    internal static System.Collections.Generic.IEnumerable<string> ShippedLanguages() =>
        SoundLibraryLoader.ReadList(ContentFiles.PathOf(SoundLibraryLoader.LibraryFile)).Languages.Keys;

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_letter_name_stands_above_the_rewards_effects(string language)
    {
        (string Key, float Volume, float Delay)[] effects =
        [
            (LetterController.CheeringKey, LetterController.CheeringVolume, 0f),
            (LetterController.ClappingKey, LetterController.ClappingVolume, LetterController.ClappingDelay),
            (LettersSounds.PuzzleCompleteKey, DefaultEffectsVolume, 0f),
            (LettersSounds.FriendAppearKey, DefaultEffectsVolume, 0f),
        ];
        CheckEvery(VoicesOf(language) + "/lion/letters", LetterController.VoiceVolume, 0f, effects);
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_friends_greeting_stands_above_the_feedings_effects(string language)
    {
        (string Key, float Volume, float Delay)[] effects =
        [
            (SnackSounds.PuzzleCompleteKey, DefaultEffectsVolume, 0f),
            (SnackSounds.FriendAppearKey, DefaultEffectsVolume, 0f),
        ];
        var friends = Directory.GetDirectories(ContentFiles.PathOf("audio/" + VoicesOf(language)));
        Assert.Equal(4, friends.Length);
        foreach (var friend in friends)
        {
            var snacks = Path.Combine(friend, "snacks");
            if (Directory.Exists(snacks))
            {
                CheckEvery(ContentFiles.Relative(snacks)["audio/".Length..], FriendManager.VoiceVolume, FriendManager.VoiceDelay, effects);
            }
        }
    }

    /// <summary>The folder under audio/ of a language's voices: the keys' own for English.</summary>
    private static string VoicesOf(string language) => language == VoiceLanguage.English ? "voices" : SoundLibraryLoader.LanguageFolder["audio/".Length..] + language + "/voices";

    /// <summary>The loudness of the voice over its word, less that of the effects under it (both RMS, in dB); each clip keeps its own sample rate.</summary>
    internal static double VoiceOverEffectsDb(AudioClip voice, float voiceVolume, float voiceDelay, (AudioClip Clip, float Volume, float Delay)[] effects)
    {
        var samples = voice.Data;
        double voiceEnergy = 0;
        double effectsEnergy = 0;
        for (var i = 0; i < samples.Length; i++)
        {
            var v = samples[i] * voiceVolume;
            voiceEnergy += v * v;
            var at = voiceDelay + ((double)i / voice.frequency);
            double e = 0;
            foreach (var (clip, volume, delay) in effects)
            {
                var j = (int)Math.Floor((at - delay) * clip.frequency);
                if (j >= 0 && j < clip.Data.Length)
                {
                    e += clip.Data[j] * volume;
                }
            }

            effectsEnergy += e * e;
        }

        return 10 * Math.Log10(Math.Max(voiceEnergy, 1e-12) / Math.Max(effectsEnergy, 1e-12));
    }

    private void CheckEvery(string voiceFolder, float voiceVolume, float voiceDelay, (string Key, float Volume, float Delay)[] effects)
    {
        var mixed = new (AudioClip Clip, float Volume, float Delay)[effects.Length];
        for (var i = 0; i < effects.Length; i++)
        {
            mixed[i] = (Clip(effects[i].Key), effects[i].Volume, effects[i].Delay);
        }

        var files = Directory.GetFiles(ContentFiles.PathOf("audio/" + voiceFolder), "*.wav");
        Assert.NotEmpty(files);
        var least = double.MaxValue;
        foreach (var file in files)
        {
            var key = voiceFolder + "/" + Path.GetFileNameWithoutExtension(file);
            var over = VoiceOverEffectsDb(Clip(key), voiceVolume, voiceDelay, mixed);
            least = Math.Min(least, over);
            Assert.True(over >= ClearlyAboveDb, $"{key} is only {over:0.0} dB above the effects that start with it");
        }

        output.WriteLine($"{voiceFolder}: the quietest voice is {least:0.0} dB above the effects");
    }

    private static AudioClip Clip(string key)
    {
        var path = ContentFiles.PathOf("audio/" + key + ".wav");
        var clip = AudioClip.FromWav(key, File.ReadAllBytes(path));
        Assert.Equal(1, clip.channels);
        return clip;
    }
}

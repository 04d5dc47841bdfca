/*
 * Checks how a requested locale becomes a voice language, how the sound library is built for it,
 * and that the shipped recordings are complete. Match and Asked are tested as plain functions; the
 * loader tests write a small content folder with Fixture, load it and delete it again in a finally
 * block. In those folders each clip has its own number of samples, so the count alone tells which
 * recording was loaded. The last tests read the real content and go through the keys that
 * VoiceKeys gathers from the games' own key builders.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using Toybox.Audio;
using Toybox.Engine;
using Toybox.Games.Letters;
using Toybox.Games.Snack;
using Toybox.Tests.Content;

namespace Toybox.Tests.Shell;

/// <summary>Which language the voices speak: the desktop's setting or the option, matched against what the content has; and the content of every language.</summary>
public sealed class VoiceLanguageTests
{
    /// <summary>
    /// English is not in the list, yet Match answers "en" for English, "C", "POSIX", an empty
    /// string and null. A null answer is different: it means a language was asked for that the
    /// content lacks.
    /// </summary>
    private static readonly string[] Shipped = ["de", "es", "fr", "it", "nl", "pt", "pt-BR"];

    [Theory]
    [InlineData("fr_FR.UTF-8", "fr")]
    [InlineData("fr_CA", "fr")] // no Canadian voices: the language alone
    [InlineData("pt_BR", "pt-BR")]
    [InlineData("pt_PT.UTF-8", "pt")]
    [InlineData("pt", "pt")]
    [InlineData("de_DE@euro", "de")]
    [InlineData("es_419.UTF-8", "es")] // a region written as digits says nothing we have
    [InlineData("nl-BE", "nl")]
    [InlineData("FR", "fr")] // as a person types it after --language
    [InlineData("en_GB.UTF-8", "en")]
    [InlineData("C", "en")]
    [InlineData("C.UTF-8", "en")]
    [InlineData("POSIX", "en")]
    [InlineData("", "en")]
    [InlineData(null, "en")]
    [InlineData("ja_JP.UTF-8", null)] // not there: English, with a log line
    [InlineData("klingon", null)]
    [InlineData("../../etc", null)]
    public void A_locale_or_code_names_the_closest_language_the_content_has(string? requested, string? expected) =>
        Assert.Equal(expected, VoiceLanguage.Match(requested, Shipped));

    /// <summary>
    /// The language counts for more than the region, so "pt_PT" with only "pt-BR" on offer still
    /// speaks Portuguese. For "pt_AO" neither region fits, and the answer is "pt-BR" although
    /// "pt-PT" is listed first, so the choice does not simply follow the order of the list.
    /// </summary>
    [Fact]
    public void Without_its_own_region_a_language_speaks_in_another_one()
    {
        Assert.Equal("pt-BR", VoiceLanguage.Match("pt_PT", ["pt-BR"]));
        Assert.Equal("pt-BR", VoiceLanguage.Match("pt_AO", ["pt-PT", "pt-BR"]));
    }

    [Theory]
    [InlineData("fr", "de_DE", "it_IT", "es_ES", "fr")] // --language over everything
    [InlineData(null, "de_DE", "it_IT", "es_ES", "de_DE")] // LC_ALL first
    [InlineData(null, "", "it_IT", "es_ES", "it_IT")] // an empty one does not count
    [InlineData(null, null, null, "es_ES", "es_ES")]
    [InlineData(null, "C", "it_IT", "es_ES", "C")] // LC_ALL=C means English, whatever LANG says
    [InlineData(null, null, null, null, null)]
    public void The_option_comes_before_LC_ALL_LC_MESSAGES_and_LANG(string? option, string? lcAll, string? lcMessages, string? lang, string? expected)
    {
        var environment = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        // The lookup uses the dictionary's indexer, which throws for an unknown key, so Asked may
        // read these three variables and no other. The answer is the raw text, such as "de_DE";
        // turning it into a language is left to Match.
        Assert.Equal(expected, VoiceLanguage.Asked(option, name => environment[name]));
    }

    [Fact]
    public void A_language_replaces_the_clips_it_has_and_keeps_the_English_ones_it_lacks()
    {
        // The four lengths serve as fingerprints: 100 is the pop, 200 and 300 are the English A
        // and B, and 400 is the French A. The list also promises a French B, but no such file is
        // written.
        var root = Fixture(
            """{ "folders": { "sfx/": ["pop"], "voices/lion/letters/": ["A", "B"] }, "languages": { "fr": { "voices/lion/letters/": ["A", "B"] } } }""",
            ("audio/sfx/pop.wav", 100), ("audio/voices/lion/letters/A.wav", 200), ("audio/voices/lion/letters/B.wav", 300), ("audio/languages/fr/voices/lion/letters/A.wav", 400));
        try
        {
            var log = new PlatformLog { ToStandardError = false };
            var french = new VoiceLanguage { Requested = "fr_FR.UTF-8" };
            var library = SoundLibraryLoader.Load(new ContentLibrary(root, log), log, french);

            Assert.Equal("fr", french.Chosen);
            Assert.Equal(400, library.Get("voices/lion/letters/A").samples);
            // The French list has no "sfx/" folder, so this key keeps its ordinary clip. Nothing
            // is logged for it, because it was never promised in French.
            Assert.Equal(100, library.Get("sfx/pop").samples);

            // French B is listed but missing: said so, and the English B plays in its place.
            Assert.Equal(300, library.Get("voices/lion/letters/B").samples);
            // Exactly one entry is allowed: a second one would mean that the pop or another clip
            // that is merely untranslated had been reported too.
            var line = Assert.Single(log.Entries);
            Assert.Contains(Path.Combine("languages", "fr", "voices", "lion", "letters", "B.wav"), line.Message, StringComparison.Ordinal);
        }
        finally
        {
            // The folder goes even when an assertion fails, so that failed runs do not pile up in
            // the temporary directory.
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_language_that_is_not_there_speaks_English_and_says_so_once()
    {
        var root = Fixture(
            """{ "folders": { "voices/lion/letters/": ["A"] }, "languages": { "fr": { "voices/lion/letters/": ["A"] } } }""",
            ("audio/voices/lion/letters/A.wav", 200), ("audio/languages/fr/voices/lion/letters/A.wav", 400));
        try
        {
            var log = new PlatformLog { ToStandardError = false };
            // The same VoiceLanguage goes into both loads below. With a new one for each load, the
            // test could not show that the warning is held back the second time.
            var voices = new VoiceLanguage { Requested = "ja_JP.UTF-8" };
            var content = new ContentLibrary(root, log);

            // The launcher builds the library again each time it is loaded; the line comes once.
            SoundLibraryLoader.Load(content, log, voices);
            var library = SoundLibraryLoader.Load(content, log, voices);

            Assert.Equal(VoiceLanguage.English, voices.Chosen);
            Assert.Equal(200, library.Get("voices/lion/letters/A").samples);
            var line = Assert.Single(log.Entries);
            Assert.Equal(LogLevel.Warning, line.Level);
            // The whole sentence is compared because it quotes the request as it was typed and
            // lists English before the languages found in the sound list.
            Assert.Equal("Voices: there are none in 'ja_JP.UTF-8' (there are en, fr), so they speak English.", line.Message);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// The refused cases are a code that would climb out of the languages folder, English listed as
    /// a translation, an empty clip name, and an array where an object of folders belongs. Each
    /// message has to name the field, so that whoever edits the list can find the spot.
    /// </summary>
    [Theory]
    [InlineData("""{ "folders": {}, "languages": { "../x": {} } }""", "\"languages.../x\" is not a language code")]
    [InlineData("""{ "folders": {}, "languages": { "en": {} } }""", "\"languages.en\" is not a language code")]
    [InlineData("""{ "folders": {}, "languages": { "fr": { "voices/lion/letters/": [""] } } }""", "\"languages.fr.voices/lion/letters/\" clip names must be non-empty strings")]
    [InlineData("""{ "folders": {}, "languages": { "fr": ["A"] } }""", "must be an object of languages")]
    public void A_sound_list_with_a_bad_language_is_refused_with_the_field(string json, string expected)
    {
        // The random part of the name keeps the cases, and test runs going on at the same time,
        // from writing to the same file.
        var path = Path.Combine(Path.GetTempPath(), $"toybox-sounds-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, json);
        try
        {
            var e = Assert.Throws<InvalidDataException>(() => SoundLibraryLoader.ReadList(path));
            Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// One case per shipped language, taken from the content itself, so a newly added language is
    /// tested without a change here.
    /// </summary>
    public static TheoryData<string> Languages()
    {
        var data = new TheoryData<string>();
        foreach (var code in VoiceMixTests.ShippedLanguages())
        {
            data.Add(code);
        }

        return data;
    }

    [Fact]
    public void The_content_speaks_at_least_English_French_Spanish_German_Italian_and_Portuguese()
    {
        var shipped = new List<string>(VoiceMixTests.ShippedLanguages());
        foreach (var code in (string[])["fr", "es", "de", "it", "pt"])
        {
            Assert.Contains(code, shipped);
        }
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_voice_the_games_ask_for_is_there_in_the_languages_own_words(string language)
    {
        var log = new PlatformLog { ToStandardError = false };
        var content = new ContentLibrary(ContentFiles.Dir, log);
        // Loaded without a language, this is the English library that the clips below are compared
        // with.
        var english = SoundLibraryLoader.Load(content, log);
        var voices = new VoiceLanguage { Requested = language };
        var library = SoundLibraryLoader.Load(content, log, voices);
        Assert.Equal(language, voices.Chosen);
        // A clip that is listed but missing falls back to English with a log line, so an empty log
        // shows that no listed recording is absent.
        Assert.Empty(log.Entries);

        foreach (var key in VoiceKeys())
        {
            Assert.True(library.Contains(key), $"{language}: AudioClip: '{key}' not found in the Sound.Library");
            var clip = library.Get(key);
            // Three checks on each clip: it is not the English library's object, it is as long as
            // the file in the language's own folder, and it lasts between 0.2 and 3 seconds, which
            // catches empty or runaway recordings.
            Assert.NotSame(english.Get(key), clip);
            var own = AudioClip.FromWavFile(ContentFiles.PathOf(SoundLibraryLoader.LanguageFolder + language + "/" + key + ".wav"));
            Assert.Equal(own.samples, clip.samples);
            Assert.InRange(clip.length, 0.2f, 3f);
        }
    }

    /// <summary>Every voice key the letters and snack games build: each letter and digit in the lion's voice, each snack from each friend.</summary>
    internal static List<string> VoiceKeys()
    {
        // The keys come from the same VoiceKey methods the games use, so a change in how keys are
        // formed is followed here at once. With four friends and ten snacks the list holds 26 + 10
        // + 4 x 10 = 76 keys.
        var keys = new List<string>();
        for (var i = 0; i < 26; i++)
        {
            keys.Add(LetterController.VoiceKey("lion", LetterController.LettersVoiceType, i));
        }

        for (var i = 0; i < 10; i++)
        {
            keys.Add(LetterController.VoiceKey("lion", "numbers", i));
        }

        using var snacks = JsonDocument.Parse(File.ReadAllText(ContentFiles.PathOf("data/snacks.json")));
        foreach (var friend in SnackScene.FriendNames)
        {
            foreach (var snack in snacks.RootElement.GetProperty("snacks").EnumerateArray())
            {
                // GetString returns a string of its own, so the keys stay valid after the JSON
                // document is disposed at the end of the method.
                keys.Add(FriendManager.VoiceKey(friend, snack.GetProperty("name").GetString()!));
            }
        }

        return keys;
    }

    /// <summary>A content folder with <paramref name="list"/> as its sound list and silent clips of the given lengths.</summary>
    private static string Fixture(string list, params (string Path, int Samples)[] clips)
    {
        // The directory gets a unique name on each call. It belongs to the caller, who has to
        // delete it.
        var root = Directory.CreateTempSubdirectory("toybox-languages").FullName;
        Directory.CreateDirectory(Path.Combine(root, "data"));
        File.WriteAllText(Path.Combine(root, "data", "sound_library.json"), list);
        foreach (var (path, samples) in clips)
        {
            var full = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // A new float array is all zeros, hence silence; only its length matters. The tests
            // expect that exact count back after encoding and loading.
            File.WriteAllBytes(full, ImaAdpcm.EncodeMonoWav(new float[samples], 22050));
        }

        return root;
    }
}

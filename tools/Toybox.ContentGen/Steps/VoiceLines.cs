using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Toybox.ContentGen.Steps;

/// <summary>
/// One language's lines, from <c>tools/Toybox.ContentGen/languages/&lt;code&gt;.json</c>: the
/// speech engine's voice for it, the text said for each letter, digit and snack, and any friend
/// who speaks another accent of it. Every line is what the speech engine is given, so a word it
/// misreads is written the way it sounds; a lone capital is said as that letter's name.
/// </summary>
internal sealed partial class VoiceLines
{
    /// <summary>The language whose clips are the sound keys' own; every other language's replace them.</summary>
    public const string BaseLanguage = "en";

    /// <summary>Who may speak in an accent of their own: the lion naming letters and digits, and each snack friend.</summary>
    public static readonly string[] Speakers = ["letters", "lion", "pony", "panda", "chicken"];

    private VoiceLines(string language, string voice, Dictionary<string, string> voices, string[] letters, string[] numbers, Dictionary<string, string> snacks)
    {
        Language = language;
        Voice = voice;
        Voices = voices;
        Letters = letters;
        Numbers = numbers;
        Snacks = snacks;
    }

    /// <summary>Its code, as the game names it: "fr", "pt-BR".</summary>
    public string Language { get; }

    /// <summary>The speech engine's voice for the language ("fr-fr").</summary>
    public string Voice { get; }

    /// <summary>What is said for A to Z.</summary>
    public string[] Letters { get; }

    /// <summary>What is said for 0 to 9.</summary>
    public string[] Numbers { get; }

    /// <summary>Each snack's line, by the snack's name.</summary>
    public Dictionary<string, string> Snacks { get; }

    private Dictionary<string, string> Voices { get; }

    /// <summary>Whether these are the base language's lines (their clips are the keys' own).</summary>
    public bool IsBase => Language == BaseLanguage;

    /// <summary>The speech engine's voice of <paramref name="speaker"/> in this language.</summary>
    public string VoiceOf(string speaker) => Voices.TryGetValue(speaker, out var v) ? v : Voice;

    /// <summary>Where a clip of this language goes under audio/, for the sound key <paramref name="key"/>.</summary>
    public string ClipPath(string key) => IsBase ? key : $"languages/{Language}/{key}";

    /// <summary>Every lines file of the folder, the base language first and then by code.</summary>
    public static List<VoiceLines> ReadAll(string repoRoot)
    {
        var folder = Path.Combine(repoRoot, "tools", "Toybox.ContentGen", "languages");
        var files = Directory.GetFiles(folder, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        var all = new List<VoiceLines>();
        foreach (var file in files)
        {
            all.Add(Read(file));
        }

        all.Sort((a, b) => a.IsBase != b.IsBase ? (a.IsBase ? -1 : 1) : string.CompareOrdinal(a.Language, b.Language));
        if (all.Count == 0 || !all[0].IsBase)
        {
            throw new InvalidOperationException($"{folder}: {BaseLanguage}.json is missing (the base language's lines)");
        }

        return all;
    }

    private static VoiceLines Read(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var root = doc.RootElement;
        string Bad(string what) => $"{path}: {what}";
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidOperationException(Bad("expected an object"));
        }

        foreach (var p in root.EnumerateObject())
        {
            if (p.Name is not ("language" or "voice" or "voices" or "letters" or "numbers" or "snacks"))
            {
                throw new InvalidOperationException(Bad($"\"{p.Name}\" is not a known field"));
            }
        }

        var language = Text(root, "language", path);
        if (!LanguageCode().IsMatch(language) || language != Path.GetFileNameWithoutExtension(path))
        {
            throw new InvalidOperationException(Bad($"\"language\" must be a code such as fr or pt-BR and the file's own name, not '{language}'"));
        }

        var voices = new Dictionary<string, string>(StringComparer.Ordinal);
        if (root.TryGetProperty("voices", out var v))
        {
            foreach (var p in Object(v, "voices", path).EnumerateObject())
            {
                if (Array.IndexOf(Speakers, p.Name) < 0)
                {
                    throw new InvalidOperationException(Bad($"\"voices\": '{p.Name}' is none of {string.Join(", ", Speakers)}"));
                }

                voices[p.Name] = Text(v, p.Name, path);
            }
        }

        var letters = new string[26];
        var letterObject = Object(Field(root, "letters", path), "letters", path);
        foreach (var p in letterObject.EnumerateObject())
        {
            if (p.Name.Length != 1 || !char.IsAsciiLetterUpper(p.Name[0]))
            {
                throw new InvalidOperationException(Bad($"\"letters\": '{p.Name}' is not a capital letter"));
            }

            letters[p.Name[0] - 'A'] = Text(letterObject, p.Name, path);
        }

        var missingLetter = Array.FindIndex(letters, l => l is null);
        if (missingLetter >= 0)
        {
            throw new InvalidOperationException(Bad($"\"letters\" has no '{(char)('A' + missingLetter)}'"));
        }

        var numbers = new List<string>();
        var numberArray = Field(root, "numbers", path);
        if (numberArray.ValueKind == JsonValueKind.Array)
        {
            foreach (var n in numberArray.EnumerateArray())
            {
                numbers.Add(n.ValueKind == JsonValueKind.String && n.GetString() is { Length: > 0 } s ? s : throw new InvalidOperationException(Bad("\"numbers\" must be texts")));
            }
        }

        if (numbers.Count != 10)
        {
            throw new InvalidOperationException(Bad("\"numbers\" must list 0 to 9, ten texts"));
        }

        var snacks = new Dictionary<string, string>(StringComparer.Ordinal);
        var snackObject = Object(Field(root, "snacks", path), "snacks", path);
        foreach (var p in snackObject.EnumerateObject())
        {
            if (Array.IndexOf(SnacksStep.Names, p.Name) < 0)
            {
                throw new InvalidOperationException(Bad($"\"snacks\": there is no snack '{p.Name}'"));
            }

            snacks[p.Name] = Text(snackObject, p.Name, path);
        }

        foreach (var name in SnacksStep.Names)
        {
            if (!snacks.ContainsKey(name))
            {
                throw new InvalidOperationException(Bad($"\"snacks\" has no line for '{name}'"));
            }
        }

        return new VoiceLines(language, Text(root, "voice", path), voices, letters, [.. numbers], snacks);
    }

    private static JsonElement Field(JsonElement o, string name, string path) =>
        o.TryGetProperty(name, out var e) ? e : throw new InvalidOperationException($"{path}: \"{name}\" is missing");

    private static JsonElement Object(JsonElement e, string name, string path) =>
        e.ValueKind == JsonValueKind.Object ? e : throw new InvalidOperationException($"{path}: \"{name}\" must be an object");

    private static string Text(JsonElement o, string name, string path) =>
        Field(o, name, path) is { ValueKind: JsonValueKind.String } e && e.GetString() is { Length: > 0 } s
            ? s
            : throw new InvalidOperationException($"{path}: \"{name}\" must be a non-empty text");

    [GeneratedRegex("^[a-z]{2,3}(-[A-Z]{2})?$")]
    private static partial Regex LanguageCode();
}

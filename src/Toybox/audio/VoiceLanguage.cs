using System;
using System.Collections.Generic;
using Toybox.Engine;

namespace Toybox.Audio;

/// <summary>
/// Which language one world's voices speak. The program asks for one before the game starts (its
/// <c>--language</c> option, or else the desktop's own setting); the sound library chooses the best
/// match among the languages its content has when it is loaded, and English where the language is
/// not there, saying so in one log line. The sound keys stay the same in every language: only the
/// clips filed under them change.
/// </summary>
public sealed class VoiceLanguage
{
    /// <summary>The language of the sound keys' own clips, spoken when no other is asked for or found.</summary>
    public const string English = "en";

    /// <summary>Where a desktop program finds its language, strongest first.</summary>
    public static readonly string[] LocaleVariables = ["LC_ALL", "LC_MESSAGES", "LANG"];

    private string? requested;
    private string? chosen;

    /// <summary>What was asked for: a language code ("fr", "pt-BR") or a locale ("fr_FR.UTF-8"); null for English.</summary>
    public string? Requested
    {
        get => requested;
        set
        {
            requested = value;
            chosen = null;
        }
    }

    /// <summary>The language the voices speak, once the sound library has chosen it; null before.</summary>
    public string? Chosen => chosen;

    /// <summary>The world's own choice.</summary>
    public static VoiceLanguage For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.State(static () => new VoiceLanguage());
    }

    /// <summary>What a run asks for: the <c>--language</c> given, or else the desktop's language.</summary>
    public static string? Asked(string? option, Func<string, string?> variable) => option ?? FromEnvironment(variable);

    /// <summary>The desktop's language: the first of LC_ALL, LC_MESSAGES and LANG that is set and not empty, or null.</summary>
    public static string? FromEnvironment(Func<string, string?> variable)
    {
        ArgumentNullException.ThrowIfNull(variable);
        foreach (var name in LocaleVariables)
        {
            if (variable(name) is { Length: > 0 } value)
            {
                return value;
            }
        }

        return null;
    }

    /// <summary>
    /// The code among <paramref name="available"/> (codes as the content spells them, English
    /// always there) that best speaks <paramref name="requested"/>: its language and region ("pt-BR"
    /// for pt_BR), else its language alone ("fr" for fr_CA), else its language in another region;
    /// English when nothing is asked for or the locale is "C" or "POSIX"; null when the language is not there.
    /// </summary>
    public static string? Match(string? requested, IEnumerable<string> available)
    {
        ArgumentNullException.ThrowIfNull(available);
        if (string.IsNullOrWhiteSpace(requested))
        {
            return English;
        }

        // "fr_FR.UTF-8@euro": the code set and the modifier say nothing about the language.
        var text = requested.Trim();
        var cut = text.IndexOfAny(['.', '@']);
        if (cut >= 0)
        {
            text = text[..cut];
        }

        if (text is "C" or "POSIX")
        {
            return English;
        }

        var split = text.IndexOfAny(['_', '-']);
        var language = (split < 0 ? text : text[..split]).ToLowerInvariant();
        var region = split < 0 ? null : text[(split + 1)..].ToUpperInvariant();
        if (!IsLanguage(language))
        {
            return null;
        }

        if (language == English)
        {
            return English;
        }

        string? alone = null;
        string? elsewhere = null;
        foreach (var code in available)
        {
            var dash = code.IndexOf('-', StringComparison.Ordinal);
            var codeLanguage = dash < 0 ? code : code[..dash];
            if (!string.Equals(codeLanguage, language, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            if (dash < 0)
            {
                alone = code;
            }
            else if (region is not null && string.Equals(code[(dash + 1)..], region, StringComparison.OrdinalIgnoreCase))
            {
                return code;
            }
            else if (elsewhere is null || string.CompareOrdinal(code, elsewhere) < 0)
            {
                elsewhere = code;
            }
        }

        return alone ?? elsewhere;
    }

    /// <summary>Whether <paramref name="code"/> is written as the content writes languages: "fr", "pt-BR".</summary>
    public static bool IsCode(string code)
    {
        ArgumentNullException.ThrowIfNull(code);
        var dash = code.IndexOf('-', StringComparison.Ordinal);
        if (dash < 0)
        {
            return IsLanguage(code);
        }

        var region = code.AsSpan(dash + 1);
        return IsLanguage(code[..dash]) && region.Length == 2 && char.IsAsciiLetterUpper(region[0]) && char.IsAsciiLetterUpper(region[1]);
    }

    /// <summary>Chooses among <paramref name="available"/> once for what was asked, and logs when the language is not there.</summary>
    internal string Choose(IReadOnlyCollection<string> available, PlatformLog log)
    {
        if (chosen is null)
        {
            chosen = Match(requested, available);
            if (chosen is null)
            {
                var codes = new List<string>(available) { English };
                codes.Sort(StringComparer.Ordinal);
                log.Warning($"Voices: there are none in '{requested}' (there are {string.Join(", ", codes)}), so they speak English.");
                chosen = English;
            }
        }

        return chosen;
    }

    private static bool IsLanguage(string s) => s.Length is 2 or 3 && s.AsSpan().IndexOfAnyExceptInRange('a', 'z') < 0;
}

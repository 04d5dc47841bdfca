using System;
using System.Collections.Generic;
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using System.IO;
using Toybox.Dev;

namespace Toybox.App;

/// <summary>The options of one run, as given on the command line.</summary>
public sealed class AppOptions
{
    // Every option of the program: adding one is a field here, a line in Command() and a line in Parse.
    private static readonly Option<string> SceneOption = new("--scene") { HelpName = "NAME", Description = "start in that scene instead of the launcher", CustomParser = r => Text(r) };
    private static readonly Option<int> FramesOption = new("--frames") { HelpName = "N", Description = "quit after N frames", CustomParser = r => PositiveInt(r) };
    private static readonly Option<string> ScreenshotOption = new("--screenshot") { HelpName = "PATH", Description = "write the last frame as PNG before quitting", CustomParser = r => PathText(r) };
    private static readonly Option<(int W, int H)> SizeOption = new("--size") { HelpName = "WxH", Description = "window size (default 1280x800)", CustomParser = r => Size(r) };
    private static readonly Option<bool> FullscreenOption = new("--fullscreen") { Description = "fill the whole screen" };
    private static readonly Option<float?> FixedStepOption = new("--fixed-step") { HelpName = "S", Description = "use a fixed frame time step of S seconds", CustomParser = r => Step(r) };
    private static readonly Option<int?> SeedOption = new("--seed") { HelpName = "N", Description = "seed every random choice (default: a new seed every launch)", CustomParser = r => SeedValue(r) };
    private static readonly Option<string> PrefsOption = new("--prefs") { HelpName = "PATH", Description = "where the preference file lives", CustomParser = r => PathText(r) };
    private static readonly Option<bool> HeadlessOption = new("--headless") { Description = "run without a window (the headless platform)" };
    private static readonly Option<bool> MuteOption = new("--mute") { Description = "start with music and effects off" };
    private static readonly Option<bool> AutoplayOption = new("--autoplay") { Description = "play by itself (taps and drags as a finger would), storing nothing" };
    private static readonly Option<bool> StatsOption = new("--stats") { Description = "print frame figures when quitting (window only)" };
    private static readonly Option<bool> FullRedrawOption = new("--full-redraw") { Description = "redraw the whole window for every changed frame, not only what changed (for comparison)" };
    private static readonly Option<string> PictureOption = new("--picture") { HelpName = "PATH", Description = "the picture (PNG or JPEG photo) to cut in --scene PuzzleCreator", CustomParser = r => PathText(r) };
    private static readonly Option<string> GrownUpGateOption = new("--grown-up-gate") { HelpName = "on|off", Description = "settings and closing the window need a 2-second hold (remembered)", CustomParser = r => OnOff(r) };
    private static readonly Option<string> PuzzlesOption = new("--puzzles") { HelpName = "PATH", Description = "the family puzzle list: PuzzleCreator saves to it, MyPuzzles and TestPuzzle play it", CustomParser = r => PathText(r) };
    private static readonly Option<string> LanguageOption = new("--language") { HelpName = "CODE", Description = "the language the voices speak, such as fr or pt-BR (default: the desktop's own)", CustomParser = r => Text(r) };

    private static readonly RootCommand Root = Command();

    /// <summary>The generated description of every option (what --help prints).</summary>
    public static string Usage { get; } = Render(Root);

    public string? Scene { get; private set; }

    /// <summary>Frames to run; 0 runs until the window is closed.</summary>
    public int Frames { get; private set; }

    public string? Screenshot { get; private set; }

    public int Width { get; private set; } = 1280;

    public int Height { get; private set; } = 800;

    public bool Fullscreen { get; private set; }

    public float? FixedStep { get; private set; }

    /// <summary>The --seed given, or else a fresh one drawn from the system's entropy for this launch.</summary>
    public int Seed { get; private set; } = System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue);

    public string? Prefs { get; private set; }

    public bool Headless { get; private set; }

    public bool Mute { get; private set; }

    public bool Autoplay { get; private set; }

    /// <summary>Print start-up and frame figures on quitting (for the benchmarks).</summary>
    public bool Stats { get; private set; }

    /// <summary>Redraw the whole window for every changed frame (for comparing with drawing only what changed).</summary>
    public bool FullRedraw { get; private set; }

    /// <summary>The author's picture for the puzzle authoring scene.</summary>
    public string? Picture { get; private set; }

    /// <summary>The author's puzzle list file.</summary>
    public string? Puzzles { get; private set; }

    /// <summary>The voices' language as given ("fr", "pt-BR"); null for the desktop's own.</summary>
    public string? Language { get; private set; }

    /// <summary>The grown-up lock switched on or off (and remembered); null leaves the stored choice.</summary>
    public bool? GrownUpGate { get; private set; }

    public bool Help { get; private set; }

    /// <summary>Reads the arguments; a problem is reported as a <see cref="FormatException"/> whose message names the option.</summary>
    public static AppOptions Parse(string[] args)
    {
        var result = Root.Parse(args);
        var o = new AppOptions();
        if (result.Action is HelpAction)
        {
            o.Help = true;
            return o;
        }

        if (result.Errors.Count > 0)
        {
            throw new FormatException(result.Errors[0].Message);
        }

        o.Scene = result.GetValue(SceneOption);
        o.Frames = result.GetValue(FramesOption);
        o.Screenshot = result.GetValue(ScreenshotOption);
        if (result.GetResult(SizeOption) is not null)
        {
            (o.Width, o.Height) = result.GetValue(SizeOption);
        }

        o.Fullscreen = result.GetValue(FullscreenOption);
        o.FixedStep = result.GetValue(FixedStepOption);
        if (result.GetValue(SeedOption) is { } seed)
        {
            o.Seed = seed;
        }

        o.Prefs = result.GetValue(PrefsOption);
        o.Headless = result.GetValue(HeadlessOption);
        o.Mute = result.GetValue(MuteOption);
        o.Autoplay = result.GetValue(AutoplayOption);
        o.Stats = result.GetValue(StatsOption);
        o.FullRedraw = result.GetValue(FullRedrawOption);
        o.Picture = result.GetValue(PictureOption);
        o.Puzzles = result.GetValue(PuzzlesOption);
        o.Language = result.GetValue(LanguageOption);
        o.GrownUpGate = result.GetValue(GrownUpGateOption) switch
        {
            "on" => true,
            "off" => false,
            _ => null,
        };
        return o;
    }

    /// <summary>A line for each option given that this run will not use, naming what it needs.</summary>
    /// <param name="scene">The starting scene as registered (the one --scene names), or null for the launcher.</param>
    public List<string> Unused(string? scene)
    {
        var lines = new List<string>();
        if (Picture is not null && scene != PuzzleCreatorScene.Name)
        {
            lines.Add($"--picture has no effect without --scene {PuzzleCreatorScene.Name}");
        }

        // --puzzles always counts: the launcher shows, and the family puzzles play, the list it names.
        return lines;
    }

    private static RootCommand Command()
    {
        var root = new RootCommand("Toybox: mini-games for young children, played by looking, tapping and dragging.")
        {
            SceneOption,
            FramesOption,
            ScreenshotOption,
            SizeOption,
            FullscreenOption,
            FixedStepOption,
            SeedOption,
            PrefsOption,
            HeadlessOption,
            MuteOption,
            AutoplayOption,
            StatsOption,
            FullRedrawOption,
            PictureOption,
            PuzzlesOption,
            GrownUpGateOption,
            LanguageOption,
        };

        // The program has no version switch of its own: the settings screen shows the version.
        for (var i = root.Options.Count - 1; i >= 0; i--)
        {
            if (root.Options[i] is VersionOption)
            {
                root.Options.RemoveAt(i);
            }
        }

        root.Validators.Add(r =>
        {
            if (r.GetResult(HeadlessOption) is not null && r.GetResult(ScreenshotOption) is not null)
            {
                r.AddError("--screenshot needs the window: it cannot be used with --headless");
            }
        });
        return root;
    }

    private static string Render(RootCommand root)
    {
        using var text = new StringWriter(CultureInfo.InvariantCulture);
        root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = text, Error = text });
        return text.ToString().TrimEnd();
    }

    // A value that looks like an option is the next option, not the value: "--scene --headless" lacks the scene.
    private static string? Text(ArgumentResult r)
    {
        var v = Token(r);
        if (v.StartsWith("--", StringComparison.Ordinal))
        {
            r.AddError($"{OptionName(r)} needs a value");
            return null;
        }

        return v;
    }

    // A path given as an empty text names no file: the option is refused rather than failing later.
    private static string? PathText(ArgumentResult r)
    {
        var v = Text(r);
        if (v is not null && string.IsNullOrWhiteSpace(v))
        {
            r.AddError($"{OptionName(r)} needs a path, not an empty text");
            return null;
        }

        return v;
    }

    private static string Token(ArgumentResult r) => r.Tokens.Count > 0 ? r.Tokens[0].Value : string.Empty;

    private static string OptionName(ArgumentResult r) => (r.Parent as OptionResult)?.Option.Name ?? "the option";

    private static int PositiveInt(ArgumentResult r)
    {
        var v = Token(r);
        if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0)
        {
            return n;
        }

        r.AddError($"{OptionName(r)} needs a whole number above 0, not '{v}'");
        return 0;
    }

    private static (int W, int H) Size(ArgumentResult r)
    {
        var v = Token(r);
        var x = v.IndexOfAny(['x', 'X']);
        if (x > 0 &&
            int.TryParse(v.AsSpan(0, x), NumberStyles.Integer, CultureInfo.InvariantCulture, out var w) &&
            int.TryParse(v.AsSpan(x + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var h) &&
            w is > 0 and <= 16384 && h is > 0 and <= 16384)
        {
            return (w, h);
        }

        r.AddError($"--size needs WIDTHxHEIGHT in pixels, e.g. 1280x800, not '{v}'");
        return default;
    }

    private static float? Step(ArgumentResult r)
    {
        var v = Token(r);
        if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0f && s <= 1f)
        {
            return s;
        }

        r.AddError($"--fixed-step needs a number of seconds between 0 and 1, not '{v}'");
        return null;
    }

    private static string? OnOff(ArgumentResult r)
    {
        var v = Token(r);
        if (string.Equals(v, "on", StringComparison.OrdinalIgnoreCase) || string.Equals(v, "off", StringComparison.OrdinalIgnoreCase))
        {
            return v.ToLowerInvariant();
        }

        r.AddError($"{OptionName(r)} needs on or off, not '{v}'");
        return null;
    }

    private static int? SeedValue(ArgumentResult r)
    {
        var v = Token(r);
        if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s))
        {
            return s;
        }

        r.AddError($"--seed needs a whole number, not '{v}'");
        return null;
    }
}

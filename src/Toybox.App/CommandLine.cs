using System;
using System.Globalization;

namespace Toybox.App;

/// <summary>The options of one run, as given on the command line.</summary>
internal sealed class AppOptions
{
    public const string Usage = """
        usage: Toybox [options]
          --scene NAME        start in that scene instead of the launcher
          --frames N          quit after N frames
          --screenshot PATH   write the last frame as PNG before quitting
          --size WxH          window size (default 1280x800); --fullscreen
          --fixed-step S      use a fixed frame time step of S seconds
          --seed N            seed every random choice (default: a new seed every launch)
          --prefs PATH        where the preference file lives
          --headless          run without a window (the headless platform)
          --mute              start with music and effects off
          --autoplay          play by itself (taps and drags as a finger would)
          --picture PATH.png  the picture to cut in --scene PuzzleCreator
          --puzzles PATH      the puzzle list PuzzleCreator saves to and TestPuzzle plays
          --help              show this text
        """;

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

    public bool Help { get; private set; }

    /// <summary>The author's picture for the puzzle authoring scene.</summary>
    public string? Picture { get; private set; }

    /// <summary>The author's puzzle list file.</summary>
    public string? Puzzles { get; private set; }

    /// <summary>Reads the arguments; a problem is reported as a <see cref="FormatException"/> whose message names the option.</summary>
    public static AppOptions Parse(string[] args)
    {
        var o = new AppOptions();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            switch (a)
            {
                case "--scene":
                    o.Scene = Value(args, ref i, a);
                    break;
                case "--frames":
                    o.Frames = PositiveInt(Value(args, ref i, a), a);
                    break;
                case "--screenshot":
                    o.Screenshot = Value(args, ref i, a);
                    break;
                case "--size":
                    (o.Width, o.Height) = Size(Value(args, ref i, a));
                    break;
                case "--fullscreen":
                    o.Fullscreen = true;
                    break;
                case "--fixed-step":
                    {
                        var v = Value(args, ref i, a);
                        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s > 0f) || s > 1f)
                        {
                            throw new FormatException($"--fixed-step needs a number of seconds between 0 and 1, not '{v}'");
                        }

                        o.FixedStep = s;
                        break;
                    }

                case "--seed":
                    {
                        var v = Value(args, ref i, a);
                        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s))
                        {
                            throw new FormatException($"--seed needs a whole number, not '{v}'");
                        }

                        o.Seed = s;
                        break;
                    }

                case "--prefs":
                    o.Prefs = Value(args, ref i, a);
                    break;
                case "--headless":
                    o.Headless = true;
                    break;
                case "--mute":
                    o.Mute = true;
                    break;
                case "--autoplay":
                    o.Autoplay = true;
                    break;
                case "--picture":
                    o.Picture = Value(args, ref i, a);
                    break;
                case "--puzzles":
                    o.Puzzles = Value(args, ref i, a);
                    break;
                case "--help" or "-h":
                    o.Help = true;
                    break;
                default:
                    throw new FormatException($"unknown option '{a}' (see --help)");
            }
        }

        if (o.Headless && o.Screenshot is not null)
        {
            throw new FormatException("--screenshot needs the window: it cannot be used with --headless");
        }

        return o;
    }

    private static string Value(string[] args, ref int i, string option)
    {
        if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            throw new FormatException($"{option} needs a value");
        }

        return args[++i];
    }

    private static int PositiveInt(string v, string option) =>
        int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new FormatException($"{option} needs a whole number above 0, not '{v}'");

    private static (int W, int H) Size(string v)
    {
        var x = v.IndexOfAny(['x', 'X']);
        if (x > 0 &&
            int.TryParse(v.AsSpan(0, x), NumberStyles.Integer, CultureInfo.InvariantCulture, out var w) &&
            int.TryParse(v.AsSpan(x + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var h) &&
            w is > 0 and <= 16384 && h is > 0 and <= 16384)
        {
            return (w, h);
        }

        throw new FormatException($"--size needs WIDTHxHEIGHT in pixels, e.g. 1280x800, not '{v}'");
    }
}

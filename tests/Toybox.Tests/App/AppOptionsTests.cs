/*
 * Pins what AppOptions makes of a command line: the parsed values, the refusals, the options a
 * scene leaves unused, the seed and the help text. Most tests are tables whose rows hold a command
 * line as one string, which Split turns into arguments for AppOptions.Parse. Valid lines are
 * compared through Describe, which flattens the result into one string, so a row also fails when
 * an option it did not mention changes.
 */
using System;
using System.Globalization;
using Toybox.App;

namespace Toybox.Tests.App;

/// <summary>The program's command line: every option, its values, and the message for each mistake.</summary>
public sealed class AppOptionsTests
{
    /// <summary>
    /// The rows also fix some edges: the size separator and on/off ignore case ("800X600" comes
    /// back as 800x600), a fixed step of exactly 1 is allowed, and help wins over an unknown option
    /// after it. frames=0 is what an absent --frames gives; asking for 0 outright is refused.
    /// </summary>
    [Theory]
    [InlineData("", "scene= frames=0 shot= size=1280x800 full=False step= prefs= headless=False mute=False auto=False help=False")]
    [InlineData("--scene letters --frames 30", "scene=letters frames=30 shot= size=1280x800 full=False step= prefs= headless=False mute=False auto=False help=False")]
    [InlineData("--size 800X600 --fullscreen --screenshot a.png", "scene= frames=0 shot=a.png size=800x600 full=True step= prefs= headless=False mute=False auto=False help=False")]
    [InlineData("--fixed-step 0.02 --prefs p.json --headless --mute --autoplay", "scene= frames=0 shot= size=1280x800 full=False step=0.02 prefs=p.json headless=True mute=True auto=True help=False")]
    [InlineData("--stats --picture p.png --puzzles l.json", "scene= frames=0 shot= size=1280x800 full=False step= prefs= headless=False mute=False auto=False help=False stats=True picture=p.png puzzles=l.json")]
    [InlineData("--grown-up-gate on", "scene= frames=0 shot= size=1280x800 full=False step= prefs= headless=False mute=False auto=False help=False gate=True")]
    [InlineData("--grown-up-gate OFF", "scene= frames=0 shot= size=1280x800 full=False step= prefs= headless=False mute=False auto=False help=False gate=False")]
    [InlineData("--language pt-BR", "scene= frames=0 shot= size=1280x800 full=False step= prefs= headless=False mute=False auto=False help=False language=pt-BR")]
    [InlineData("--fixed-step 1", "scene= frames=0 shot= size=1280x800 full=False step=1 prefs= headless=False mute=False auto=False help=False")]
    [InlineData("--help", "scene= frames=0 shot= size=1280x800 full=False step= prefs= headless=False mute=False auto=False help=True")]
    [InlineData("-h --bogus", "scene= frames=0 shot= size=1280x800 full=False step= prefs= headless=False mute=False auto=False help=True")]
    public void Valid_command_lines_set_exactly_their_options(string line, string expected) =>
        Assert.Equal(expected, Describe(AppOptions.Parse(Split(line))));

    /// <summary>
    /// An option name is not swallowed as the value of the option before it, so "--scene
    /// --headless" is a missing value and not a scene called "--headless". NaN has a row of its own
    /// because it compares false with every bound and can slip through a range check. Rows that
    /// expect only a quoted option name leave the rest of the message free.
    /// </summary>
    [Theory]
    [InlineData("--frames 0", "--frames needs a whole number above 0, not '0'")]
    [InlineData("--frames ten", "--frames needs a whole number above 0, not 'ten'")]
    [InlineData("--size 1280", "--size needs WIDTHxHEIGHT in pixels, e.g. 1280x800, not '1280'")]
    [InlineData("--size 0x800", "--size needs WIDTHxHEIGHT in pixels, e.g. 1280x800, not '0x800'")]
    [InlineData("--size 20000x800", "--size needs WIDTHxHEIGHT in pixels, e.g. 1280x800, not '20000x800'")]
    [InlineData("--fixed-step 0", "--fixed-step needs a number of seconds between 0 and 1, not '0'")]
    [InlineData("--fixed-step 1.5", "--fixed-step needs a number of seconds between 0 and 1, not '1.5'")]
    [InlineData("--fixed-step NaN", "--fixed-step needs a number of seconds between 0 and 1, not 'NaN'")]
    [InlineData("--seed 1.5", "--seed needs a whole number, not '1.5'")]
    [InlineData("--scene --headless", "--scene needs a value")]
    [InlineData("--picture --stats", "--picture needs a value")]
    [InlineData("--language --mute", "--language needs a value")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs the window: it cannot be used with --headless")]
    [InlineData("--grown-up-gate yes", "--grown-up-gate needs on or off, not 'yes'")]
    [InlineData("--grown-up-gate", "'--grown-up-gate'")]
    [InlineData("--bogus", "'--bogus'")]
    [InlineData("--frames", "'--frames'")]
    [InlineData("--prefs", "'--prefs'")]
    public void Mistakes_are_refused_with_a_message_naming_the_option(string line, string message)
    {
        // Assert.Throws wants this exact type; an exception derived from FormatException would
        // fail the test.
        var e = Assert.Throws<FormatException>(() => AppOptions.Parse(Split(line)));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The scene is handed to Unused directly, not through --scene. An empty expectation means
    /// nothing is reported, and since the joined text is compared whole, an extra entry fails too:
    /// with both --puzzles and --picture in "Memory", only --picture may be named.
    /// </summary>
    [Theory]
    [InlineData("--picture p.png", null, "--picture has no effect without --scene PuzzleCreator")]
    [InlineData("--picture p.png", "Letters", "--picture has no effect without --scene PuzzleCreator")]
    [InlineData("--picture p.png", "PuzzleCreator", "")]
    [InlineData("--puzzles l.json", "TestPuzzle", "")]
    [InlineData("--puzzles l.json", "PuzzleCreator", "")]
    [InlineData("--puzzles l.json", null, "")]
    [InlineData("--puzzles l.json --picture p.png", "Memory", "--picture has no effect without --scene PuzzleCreator")]
    [InlineData("--headless --frames 3", null, "")]
    public void Options_the_starting_scene_does_not_use_are_named(string line, string? scene, string expected) =>
        Assert.Equal(expected, string.Join("|", AppOptions.Parse(Split(line)).Unused(scene)));

    [Fact]
    public void The_seed_is_the_one_given_or_a_new_one_every_launch()
    {
        // A single leading minus still counts as a value here, unlike the "--" names refused in
        // the table of mistakes.
        Assert.Equal(-7, AppOptions.Parse(["--seed", "-7"]).Seed);
        // The set keeps distinct seeds only, so its count stays 1 if all eight parses give the
        // same one. Two draws may coincide by chance, so the test asks for no more than one
        // difference.
        var drawn = new System.Collections.Generic.HashSet<int>();
        for (var i = 0; i < 8; i++)
        {
            drawn.Add(AppOptions.Parse([]).Seed);
        }

        Assert.True(drawn.Count > 1, "every launch draws the same seed");
    }

    [Fact]
    public void The_help_lists_every_option_with_its_value()
    {
        // This list is kept by hand and not read from the parser, so a new option needs its entry
        // here to be checked. The placeholder is part of the match: renaming <N> in the help text
        // breaks the test. The cast gives the collection expression a type, which foreach cannot
        // infer.
        foreach (var option in (string[])["--scene <NAME>", "--frames <N>", "--screenshot <PATH>", "--size <WxH>", "--fullscreen", "--fixed-step <S>", "--seed <N>", "--prefs <PATH>", "--headless", "--mute", "--autoplay", "--stats", "--picture <PATH>", "--puzzles <PATH>", "--grown-up-gate <on|off>", "--language <CODE>", "--help"])
        {
            Assert.Contains(option, AppOptions.Usage, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Dropping empty entries makes "" an empty argument list instead of one empty argument. There
    /// is no quoting, so a value containing a space cannot be written in a row.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// The invariant culture keeps 0.02 from printing as 0,02 on some machines. Stats, picture and
    /// puzzles appear together once any of them is set, and gate and language only when they have a
    /// value, so a row without them asserts that they are unset. A null prints as nothing. The seed
    /// is left out because it differs between runs unless given.
    /// </summary>
    private static string Describe(AppOptions o) => string.Create(
        CultureInfo.InvariantCulture,
        $"scene={o.Scene} frames={o.Frames} shot={o.Screenshot} size={o.Width}x{o.Height} full={o.Fullscreen} step={o.FixedStep} prefs={o.Prefs} headless={o.Headless} mute={o.Mute} auto={o.Autoplay} help={o.Help}{(o.Stats || o.Picture is not null || o.Puzzles is not null ? $" stats={o.Stats} picture={o.Picture} puzzles={o.Puzzles}" : string.Empty)}{(o.GrownUpGate is { } gate ? $" gate={gate}" : string.Empty)}{(o.Language is { } language ? $" language={language}" : string.Empty)}");
}

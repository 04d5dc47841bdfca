using Toybox.Engine;
using Toybox.Games.Tracing;
using TracingDirector = Toybox.Games.Tracing.GameDirector;

namespace Toybox.Tests.Tracing;

/// <summary>Autoplay on the tracing game: presses on the cursor and drags along each stroke, through the input feed only.</summary>
public sealed class TracingAutoplayTests
{
    [Theory]
    [InlineData(null, "LetterA", "LetterC")]
    [InlineData(TracingScenes.NumbersName, "Number1", "Number3")]
    public void Autoplay_traces_every_stroke_and_goes_on_character_after_character(string? scene, string first, string third)
    {
        using var game = new TestGame();
        var host = game.Configure(1280, 800);
        host.World.InputFeed = new Toybox.Autoplay.Autoplay(seed: 3, game: "Tracing");
        ToyboxGame.Start(host.World, scene, mute: true);

        Assert.True(host.RunUntil(() => TracingGameTests.CharacterScene(host) == first, 60 * 10), first + " was not opened");
        var wobbled = false;
        var director = TracingDirector.Instance!;
        Assert.True(
            host.RunUntil(
                () =>
                {
                    // Off the stroke now and then (the wobble), but the cursor stays on it.
                    if (director.IsAlive() && director.Cursor is { Dragging: true } c && (c.DesiredPos - c.SmoothedPosition).Magnitude > 0.02f)
                    {
                        wobbled = true;
                    }

                    return TracingGameTests.CharacterScene(host) == third;
                },
                60 * 60),
            "two characters were not traced in a minute");
        Assert.True(wobbled, "the finger never wobbled off the stroke");
        Assert.Empty(host.World.Errors);
    }
}

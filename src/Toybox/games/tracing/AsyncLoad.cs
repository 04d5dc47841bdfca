using Toybox.Engine;
using Toybox.Shell;

namespace Toybox.Games.Tracing;

/// <summary>Moves on to the next character.</summary>
public interface IAsyncLoad
{
    void OnNext();
}

/// <summary>
/// Adds the scene of the current character beside the starting scene and swaps it for the next
/// one on request (the last stroke, or the shell's next button). The old character's unload is
/// asked for before the new one's load, and the engine carries requests out in order, so the old
/// director is gone before the new one is created.
/// </summary>
public abstract class AsyncLoadCharacter : Component, IAsyncLoad
{
    private char currentScene;
    private bool sceneLoaded;

    protected AsyncLoadCharacter(char first) => currentScene = first;

    /// <summary>The character whose scene was asked for last (the first one before any).</summary>
    public char CurrentScene => currentScene;

    /// <summary>"Letter" or "Number": the start of every character scene's name.</summary>
    public abstract string ScenePrefix { get; }

    public void OnNext() => Load(Next(currentScene));

    /// <summary>The character after <paramref name="current"/>, wrapping round.</summary>
    protected abstract char Next(char current);

    protected static char Loop(char current, char start, char end) => current == end ? start : (char)(current + 1);

    /// <summary>Whether <paramref name="c"/> is one of this loader's characters.</summary>
    protected abstract bool Holds(char c);

    protected override void Awake()
    {
        // A character scene opened alone asked for the game to start at it.
        var requested = World.State(RequestedCharacter.Make);
        if (requested.At is { } c && Holds(c))
        {
            requested.At = null;
            currentScene = c;
        }
    }

    protected override void Start()
    {
        Load(currentScene);
        if (MainUI.Instance is { } ui && ui.IsAlive())
        {
            ui.Connect(this, onPrevious: null, OnNext);
        }
    }

    private void Load(char c)
    {
        var scenes = World.Scenes;
        if (sceneLoaded)
        {
            scenes.UnloadAsync(ScenePrefix + currentScene);
        }

        currentScene = c;
        scenes.LoadAdditiveAsync(ScenePrefix + c);
        sceneLoaded = true;
    }
}

/// <summary>The letters A to Z, then A again.</summary>
public sealed class AsyncLoadLetter : AsyncLoadCharacter
{
    public const string Prefix = "Letter";

    public AsyncLoadLetter()
        : base('A')
    {
    }

    public override string ScenePrefix => Prefix;

    /// <summary>The letter after <paramref name="current"/>: <paramref name="start"/> after <paramref name="end"/>.</summary>
    public static char LoopLetter(char current, char start = 'A', char end = 'Z') => Loop(current, start, end);

    protected override char Next(char current) => LoopLetter(current);

    protected override bool Holds(char c) => char.IsAsciiLetterUpper(c);
}

/// <summary>The digits from 1 to 9, then 0, then 1 again.</summary>
public sealed class AsyncLoadNumber : AsyncLoadCharacter
{
    public const string Prefix = "Number";

    public AsyncLoadNumber()
        : base('1')
    {
    }

    public override string ScenePrefix => Prefix;

    /// <summary>The digit after <paramref name="current"/>: <paramref name="start"/> after <paramref name="end"/>.</summary>
    public static char LoopDigit(char current, char start = '0', char end = '9') => Loop(current, start, end);

    protected override char Next(char current) => LoopDigit(current);

    protected override bool Holds(char c) => char.IsAsciiDigit(c);
}

// The character a character scene opened alone asked its game to start at, kept by the world
// across the load of the game's starting scene, whose loader takes it.
internal sealed class RequestedCharacter
{
    public char? At { get; set; }

    public static RequestedCharacter Make() => new();
}

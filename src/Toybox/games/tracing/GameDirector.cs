using Toybox.Core;
using Toybox.Engine;

namespace Toybox.Games.Tracing;

/// <summary>
/// Runs one character: brings its cursor, lets the child trace the strokes one at a time in their
/// order, and after the last asks the scene loader for the next character. The first director of
/// a run wins; the scene loader unloads a character before it adds the next, so each new
/// character's director finds none.
/// </summary>
public sealed class GameDirector : Singleton<GameDirector>
{
    // Kept as the other games keep theirs; this game has no phases.
    private readonly GameStateManager stateManager = new();
    private int currentPath;

    /// <summary>The cursor to clone; it carries a <see cref="Tracing.Cursor"/>.</summary>
    public SceneObject? cursorTemplate;

    /// <summary>The character's strokes, in tracing order.</summary>
    public TracePath[] paths = [];

    public GameDirector() => SoundManager = new SoundManager();

    public SoundManager SoundManager { get; private set; }

    /// <summary>The cursor of this character.</summary>
    public Cursor? Cursor { get; set; }

    /// <summary>The index of the stroke being traced (the stroke count once all are done).</summary>
    public int CurrentPath => currentPath;

    internal GameStateManager StateManager => stateManager;

    /// <summary>The active stroke is finished: the next one is enabled, or after the last the next character is asked for.</summary>
    public void OnNextPath()
    {
        Cursor?.Reset();
        if (currentPath < paths.Length && paths[currentPath] is { } done)
        {
            done.Enabled = false;
        }

        currentPath++;
        if (currentPath < paths.Length)
        {
            paths[currentPath].Enabled = true;
            return;
        }

        SceneObject.FindFirst<IAsyncLoad>(enabledOnly: true)?.OnNext();
    }

    protected override void Awake()
    {
        base.Awake();

        // Outside a scene build this lands in the active scene: the starting scene, not the character's.
        if (cursorTemplate is not null)
        {
            Cursor = SceneObject.Instantiate(cursorTemplate).GetComponent<Cursor>();
        }

        for (var i = 1; i < paths.Length; i++)
        {
            paths[i].InitializeTracedLine(true);
            paths[i].Enabled = false;
        }
    }
}

using System.Collections;
using Toybox.Engine;

namespace Toybox.SpriteCut;

/// <summary>
/// Swaps a sprite renderer out without an empty frame: the renderer is destroyed at once (the
/// destruction takes effect after the frame's updates), a temporary copy keeps the picture on
/// screen, and at the end of the frame the caller's follow-up runs and the copy goes.
/// </summary>
public sealed class SafeSpriteRendererRemoverBehaviour : Component
{
    public const string HostName = "SpriteRendererConverter";
    public const string DuplicateName = "temporaryDuplicatedSpriteRenderer";

    public delegate void OnFinish();

    /// <summary>The current world's remover, or null when none was made yet.</summary>
    public static SafeSpriteRendererRemoverBehaviour? instance
    {
        get => Registration.Local.ValueIfRunning?.Instance;
        // Without a world there is nothing to set (a test resetting after its world is gone).
        set => Registration.Local.ValueIfRunning?.Instance = value;
    }

    /// <summary>The current world's remover, made on first use (and again if its object was destroyed).</summary>
    public static SafeSpriteRendererRemoverBehaviour get
    {
        get
        {
            var slot = Registration.Local.Value;
            if (!slot.Instance.IsAlive())
            {
                var host = new SceneObject(HostName);
                host.MarkSurviveSceneLoads();
                slot.Instance = host.AddComponent<SafeSpriteRendererRemoverBehaviour>();
            }

            return slot.Instance;
        }
    }

    public void RemoveAndWaitOneFrame(SpriteRenderer spriteRenderer, OnFinish? onFinish)
    {
        var duplicate = CreateDuplicatedSpriteRenderer(spriteRenderer);
        spriteRenderer.Enabled = false;
        SceneObject.Destroy(spriteRenderer);
        StartRoutine(EndRemovalAfterOneFrame(duplicate, onFinish));
    }

    public SpriteRenderer CreateDuplicatedSpriteRenderer(SpriteRenderer spriteRenderer)
    {
        var copy = new SceneObject(DuplicateName);
        var t = spriteRenderer.Transform;
        copy.Transform.Position = t.Position;
        copy.Transform.Rotation = t.Rotation;
        copy.Transform.LocalScale = t.LocalScale;
        var r = copy.AddComponent<SpriteRenderer>();
        r.sprite = spriteRenderer.sprite;
        r.color = spriteRenderer.color;
        r.hideFlags = spriteRenderer.hideFlags;
        r.sortingLayerID = spriteRenderer.sortingLayerID;
        r.sortingOrder = spriteRenderer.sortingOrder;
        return r;
    }

    private static IEnumerator EndRemovalAfterOneFrame(SpriteRenderer duplicate, OnFinish? onFinish)
    {
        yield return Wait.EndOfFrame;
        onFinish?.Invoke();
        SceneObject.Destroy(duplicate.SceneObject);
    }

    // The remover of one world.
    private sealed class Registration
    {
        public static readonly System.Func<Registration> Make = static () => new Registration();

        // The one of the running world, for the class-wide members.
        public static readonly WorldLocal<Registration> Local = new(Make);

        public SafeSpriteRendererRemoverBehaviour? Instance;
    }
}

using Toybox.Core;
using Toybox.Engine;

namespace Toybox.Effects;

/// <summary>Effect templates filed under text keys (ordinal, case-sensitive).</summary>
public sealed class VFXLibrary : SerializableDictionary<string, SceneObject>
{
}

/// <summary>
/// Holds the scene's effect library and clones effects by key. One live instance per world: a
/// second one removes itself; the next scene's instance takes over once this one's scene is gone.
/// </summary>
public sealed class VFX : Component
{
    public VFXLibrary library = new();

    /// <summary>The current instance's library, or null when no live VFX exists.</summary>
    public static VFXLibrary? Library => Registration.Local.ValueIfRunning?.Instance is { } v && v.IsAlive() ? v.library : null;

    /// <summary>A clone of the effect placed as the template is, or null for a missing key or library.</summary>
    public static SceneObject? Instantiate(string key) =>
        TryGet(key, out var t) ? SceneObject.Instantiate(t) : null;

    /// <summary>A clone as a child of <paramref name="parent"/>, the template's placement taken relative to it.</summary>
    public static SceneObject? Instantiate(string key, Transform parent) =>
        TryGet(key, out var t) ? SceneObject.Instantiate(t, parent, instantiateInWorldSpace: false) : null;

    /// <summary>A clone as a child of <paramref name="parent"/>, keeping its world placement when <paramref name="instantiateInWorldSpace"/>.</summary>
    public static SceneObject? Instantiate(string key, Transform parent, bool instantiateInWorldSpace) =>
        TryGet(key, out var t) ? SceneObject.Instantiate(t, parent, instantiateInWorldSpace) : null;

    /// <summary>A clone at <paramref name="position"/> with <paramref name="rotation"/>.</summary>
    public static SceneObject? Instantiate(string key, Vec3 position, Quat rotation) =>
        TryGet(key, out var t) ? SceneObject.Instantiate(t, position, rotation) : null;

    /// <summary>A clone at <paramref name="position"/> with <paramref name="rotation"/>, as a child of <paramref name="parent"/>.</summary>
    public static SceneObject? Instantiate(string key, Vec3 position, Quat rotation, Transform parent) =>
        TryGet(key, out var t) ? SceneObject.Instantiate(t, position, rotation, parent) : null;

    protected override void Awake()
    {
        var slot = World.State(Registration.Make);
        if (slot.Instance.IsAlive() && slot.Instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }

        slot.Instance = this;
    }

    protected override void OnCloned(CloneContext context) => library = new VFXLibrary();

    private static bool TryGet(string key, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out SceneObject? template)
    {
        template = null;
        var lib = Library;
        return lib is not null && key is not null && lib.TryGetValue(key, out template) && template is not null;
    }

    // The instance of one world.
    private sealed class Registration
    {
        public static readonly System.Func<Registration> Make = static () => new Registration();

        // The one of the running world, for the class-wide members.
        public static readonly WorldLocal<Registration> Local = new(Make);

        public VFX? Instance;
    }
}

using System;
using Toybox.Engine;

namespace Toybox.Core;

/// <summary>
/// Marks a singleton class whose registered instance survives the loading of other scenes.
/// Later copies (from scenes loaded again) remove themselves, unless the class also replaces.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class DontDestroyOnLoadSingletonAttribute : Attribute
{
}

/// <summary>Marks a singleton class whose newly created instance takes over from a live one.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ReplaceExistingSingletonAttribute : Attribute
{
}

/// <summary>
/// A component that exists once per world and is reached through the class-wide <see cref="Instance"/>
/// (the current world's).
/// Registration runs in the creation step; a subclass with creation work of its own overrides
/// <see cref="Awake"/> and calls this one first. A second instance is resolved by destroying one of
/// the two scene objects (at the end of the frame), never reported.
/// </summary>
public abstract class Singleton<T> : Component
    where T : Singleton<T>
{
    /// <summary>The current world's registered instance, or null without a world; a handle whose object was destroyed tests as empty.</summary>
    public static T? Instance => Registration.Local.ValueIfRunning?.Instance;

    /// <summary>Registration.</summary>
    protected override void Awake()
    {
        var slot = World.State(Registration.Make);
        var instance = slot.Instance;
        var type = GetType();
        var survives = Attribute.IsDefined(type, typeof(DontDestroyOnLoadSingletonAttribute), inherit: true);
        if (!instance.IsAlive())
        {
            slot.Instance = SceneObject.GetComponent<T>();
            if (survives)
            {
                SceneObject.MarkSurviveSceneLoads();
            }

            return;
        }

        if (Attribute.IsDefined(type, typeof(ReplaceExistingSingletonAttribute), inherit: true))
        {
            SceneObject.Destroy(instance.SceneObject);
            slot.Instance = SceneObject.GetComponent<T>();

            // The replacement inherits the survival of the one it replaced, so the shell it carries
            // stays usable in the scenes loaded after it.
            if (survives)
            {
                SceneObject.MarkSurviveSceneLoads();
            }

            return;
        }

        SceneObject.Destroy(SceneObject);
    }

    // The instance registered in one world.
    private sealed class Registration
    {
        public static readonly Func<Registration> Make = static () => new Registration();

        // The one of the running world, for the class-wide members.
        public static readonly WorldLocal<Registration> Local = new(Make);

        public T? Instance;
    }
}

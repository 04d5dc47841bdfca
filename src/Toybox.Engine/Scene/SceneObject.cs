using System;
using System.Collections.Generic;

namespace Toybox.Engine;

/// <summary>
/// A node of the scene: name, tag, layer, active flag, a transform and an ordered list of components.
/// New objects join the scene being built, or else the active scene of the running world.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private bool activeInHierarchy;
    private int layer;

    /// <summary>Creates a live object in the current world's active scene (or the scene being built).</summary>
    public SceneObject(string name = "New Object")
        : this(name, World.RequireCurrent(), template: false)
    {
    }

    private SceneObject(string name, World? world, bool template)
    {
        Name = name;
        Transform = new Transform(this);
        IsTemplate = template;
        if (!template)
        {
            World = world;
            world!.Objects.Register(this);
            activeInHierarchy = true;
        }
    }

    /// <summary>
    /// An authored template: lives outside every scene, gets no lifecycle calls, is not found by
    /// searches, and is meant to be cloned with <see cref="Instantiate(SceneObject)"/>.
    /// </summary>
    public static SceneObject CreateTemplate(string name) => new(name, null, template: true);

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer 0..31; 2D queries filter by it.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is 0..31.");
            }

            layer = value;
        }
    }

    /// <summary>Carried for content tools; the engine ignores it.</summary>
    public bool IsStatic { get; set; }

    public Transform Transform { get; }

    /// <summary>True for a template (see <see cref="CreateTemplate"/>) and the objects below it.</summary>
    public bool IsTemplate { get; private set; }

    /// <summary>The world this object lives in; null for templates.</summary>
    public World? World { get; private set; }

    /// <summary>The scene this object belongs to (its root's scene).</summary>
    public Scene? Scene { get; internal set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>The components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>Activates or deactivates the object; components get their enable or disable steps.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }

        activeSelf = value;
        RefreshActiveInHierarchy();
    }

    /// <summary>Adds a component. At run time its creation and enable steps run at once.</summary>
    public T AddComponent<T>()
        where T : Component, new() => AddComponent<T>(null);

    /// <summary>
    /// Adds a component and lets <paramref name="configure"/> set its fields before its creation
    /// step runs, the way a scene sets authored values.
    /// </summary>
    public T AddComponent<T>(Action<T>? configure)
        where T : Component, new()
    {
        ThrowIfDestroyed();
        var c = new T();
        c.Attach(this);
        components.Add(c);
        configure?.Invoke(c);
        World?.Objects.OnComponentAdded(c);
        return c;
    }

    /// <summary>The first component of type T, enabled or not, or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component)
        where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    /// <summary>All components of type T on this object, in order.</summary>
    public List<T> GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>Appends all components of type T on this object to <paramref name="into"/>.</summary>
    public void GetComponents<T>(List<T> into)
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                into.Add(t);
            }
        }
    }

    /// <summary>The first T on this object or below it, depth first in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>All T on this object and below it, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate)
        {
            return;
        }

        GetComponents(list);
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            child.SceneObject.CollectInChildren(list, includeInactive);
        }
    }

    /// <summary>
    /// Calls the method named <paramref name="methodName"/> taking one argument on every component
    /// of this object that has one; components without it ignore the message.
    /// </summary>
    public void SendMessage(string methodName, object? argument)
    {
        // Components added by a handler do not receive this message.
        var count = components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = components[i];
            if (!c.IsDestroyed)
            {
                MessageDispatch.Send(c, methodName, argument);
            }
        }
    }

    /// <summary>Keeps this object's root, and so this object, through scene loads.</summary>
    public void MarkSurviveSceneLoads() => World?.Scenes.MoveToSurvivors(this);

    /// <summary>Clones a template or live object (children, components, field values) into the active scene.</summary>
    public static SceneObject Instantiate(SceneObject original) => Cloner.Clone(original, null, null, null, false);

    /// <summary>Clones as a child of <paramref name="parent"/>; the original's local placement becomes the clone's local placement,
    /// unless <paramref name="instantiateInWorldSpace"/> keeps its world placement.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent, bool instantiateInWorldSpace = false) =>
        Cloner.Clone(original, parent, null, null, instantiateInWorldSpace);

    /// <summary>Clones at a world position and rotation, optionally under a parent.</summary>
    public static SceneObject Instantiate(SceneObject original, Vec3 position, Quat rotation, Transform? parent = null) =>
        Cloner.Clone(original, parent, position, rotation, false);

    /// <summary>Destroys an object or component at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj) => World.Current?.Objects.RequestDestroy(obj, 0f);

    /// <summary>Destroys an object or component <paramref name="delaySeconds"/> from now (at the end of that frame).</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds) => World.Current?.Objects.RequestDestroy(obj, delaySeconds);

    /// <summary>Destroys at once. Prefer <see cref="Destroy(EngineObject?)"/> inside frame callbacks.</summary>
    public static void DestroyImmediate(EngineObject? obj) => World.Current?.Objects.DestroyNow(obj);

    /// <summary>The first active object with this name, or null.</summary>
    public static SceneObject? Find(string name) => World.Current?.Objects.FindByName(name);

    /// <summary>The first active object with this tag, or null.</summary>
    public static SceneObject? FindWithTag(string tag) => World.Current?.Objects.FindByTag(tag);

    /// <summary>All active objects with this tag, in creation order.</summary>
    public static List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        World.Current?.Objects.FindAllByTag(tag, list);
        return list;
    }

    /// <summary>The first component of type T on an active object (enabled or not unless <paramref name="enabledOnly"/>), in creation order.</summary>
    public static T? FindFirst<T>(bool enabledOnly = false, bool includeInactive = false)
        where T : class => World.Current?.Objects.FindFirst<T>(enabledOnly, includeInactive);

    /// <summary>All components of type T, in creation order.</summary>
    public static List<T> FindAll<T>(bool enabledOnly = false, bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        World.Current?.Objects.FindAll(list, enabledOnly, includeInactive);
        return list;
    }

    public override string ToString() => $"SceneObject '{Name}'";

    internal void RemoveComponentInternal(Component c) => components.Remove(c);

    internal void AddClonedComponentInternal(Component c) => components.Add(c);

    internal void MarkDestroyedInternal() => state = LifeState.Destroyed;

    internal void MarkTemplateInternal() => IsTemplate = true;

    internal void AttachToWorldInternal(World world)
    {
        World = world;
        world.Objects.Register(this);
    }

    internal void OnParentChanged()
    {
        var p = Transform.Parent?.SceneObject;
        if (p is not null && !IsTemplate)
        {
            Scene = p.Scene;
        }

        RefreshActiveInHierarchy();
    }

    internal void RefreshActiveInHierarchy()
    {
        var parentActive = Transform.Parent is null || Transform.Parent.SceneObject.activeInHierarchy;
        var now = activeSelf && parentActive && !IsDestroyed;
        if (now == activeInHierarchy)
        {
            return;
        }

        activeInHierarchy = now;
        if (IsTemplate || World is null)
        {
            RefreshChildren();
            return;
        }

        if (now)
        {
            World.Objects.OnObjectActivated(this);
        }
        else
        {
            World.Objects.OnObjectDeactivated(this);
        }

        RefreshChildren();
    }

    internal void SetActiveSelfSilently(bool value) => activeSelf = value;

    // Indexed, not foreach: the children are seen through an interface, whose enumerator would be
    // allocated on every activation change.
    private void RefreshChildren()
    {
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.RefreshActiveInHierarchy();
        }
    }

    internal void SetActiveInHierarchySilently(bool value) => activeInHierarchy = value;

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"{this} has been destroyed.");
        }
    }
}

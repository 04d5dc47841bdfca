using System;
using System.Collections.Generic;

namespace Toybox.Engine;

/// <summary>How a scene was loaded.</summary>
public enum LoadSceneMode
{
    /// <summary>Replacing: every object not marked to survive is destroyed first.</summary>
    Single,

    /// <summary>Added beside the loaded scenes.</summary>
    Additive,
}

/// <summary>A loaded scene: a name, a build index and the objects that belong to it.</summary>
public sealed class Scene
{
    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>The registered build index, or -1 for scenes that are not registered.</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; } = true;

    public override string ToString() => $"Scene '{Name}' ({BuildIndex})";
}

/// <summary>
/// A scene builder: creates the scene's objects and sets their authored values. It is given the
/// world the scene is built in, which is also the world of every object it creates.
/// </summary>
public delegate void SceneBuilder(Scene scene, World world);

/// <summary>A requested load or unload; done when it has been carried out at the start of a frame.</summary>
public sealed class SceneOperation : IAsyncWait
{
    internal SceneOperation(string what) => What = what;

    public string What { get; }

    public bool IsDone { get; internal set; }

    /// <summary>The scene that was loaded, once done.</summary>
    public Scene? Scene { get; internal set; }
}

/// <summary>
/// Registered scene builders and the loaded scenes. Loads and unloads are carried out at the start
/// of the next frame, in the order they were asked for, each one whole before the next begins: an
/// unload asked for before a load has destroyed every object of its scene (their destruction steps
/// have run and handles to them test as empty) before the loaded scene's builder creates anything.
/// A scene swapped for another (unload, then additive load) therefore never meets its successor.
/// </summary>
public sealed class SceneManager
{
    private readonly World world;
    private readonly Dictionary<int, (string Name, SceneBuilder Build)> byIndex = new();
    private readonly Dictionary<string, int> indexByName = new(StringComparer.Ordinal);
    private readonly List<Scene> loaded = new();
    private readonly List<Request> requests = new();
    private readonly List<Request> processing = new();
    private Scene? building;

    internal SceneManager(World world)
    {
        this.world = world;
        Survivors = new Scene("DontDestroyOnLoad", -1);
        ActiveScene = new Scene("Untitled", -1);
        loaded.Add(ActiveScene);
    }

    /// <summary>Called after a scene has been loaded and its objects created, with the load mode.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>The scene new objects go to, and whose build index <see cref="ActiveBuildIndex"/> gives.</summary>
    public Scene ActiveScene { get; private set; }

    public int ActiveBuildIndex => ActiveScene.BuildIndex;

    /// <summary>The pseudo-scene of objects marked to survive scene loads.</summary>
    public Scene Survivors { get; }

    /// <summary>The loaded scenes (survivors excluded).</summary>
    public IReadOnlyList<Scene> Loaded => loaded;

    /// <summary>Number of registered scenes.</summary>
    public int RegisteredCount => byIndex.Count;

    internal Scene SceneForNewObjects => building ?? ActiveScene;

    /// <summary>
    /// Registers a scene builder under a name and gives it the build index after the highest one
    /// registered (0 for the first), which it returns: scenes are numbered in the order they are
    /// registered.
    /// </summary>
    public int Register(string name, SceneBuilder build)
    {
        var next = 0;
        foreach (var index in byIndex.Keys)
        {
            next = Math.Max(next, index + 1);
        }

        Register(next, name, build);
        return next;
    }

    /// <summary>Registers a scene builder under a build index of the caller's and a name.</summary>
    public void Register(int buildIndex, string name, SceneBuilder build)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(build);
        if (byIndex.ContainsKey(buildIndex) || indexByName.ContainsKey(name))
        {
            throw new ArgumentException($"A scene with index {buildIndex} or name '{name}' is registered already.");
        }

        byIndex[buildIndex] = (name, build);
        indexByName[name] = buildIndex;
    }

    public bool Exists(string name) => indexByName.ContainsKey(name);

    public bool Exists(int buildIndex) => byIndex.ContainsKey(buildIndex);

    public string? NameOf(int buildIndex) => byIndex.TryGetValue(buildIndex, out var e) ? e.Name : null;

    /// <summary>The registered scene names, in build-index order.</summary>
    public IReadOnlyList<string> RegisteredNames()
    {
        var indices = new List<int>(byIndex.Keys);
        indices.Sort();
        var names = new List<string>(indices.Count);
        foreach (var i in indices)
        {
            names.Add(byIndex[i].Name);
        }

        return names;
    }

    /// <summary>Loads a scene by build index, replacing the loaded scenes, at the start of the next frame.</summary>
    public SceneOperation Load(int buildIndex) => Enqueue(RequestKind.LoadSingle, buildIndex, null);

    /// <summary>Loads a scene by name, replacing the loaded scenes, at the start of the next frame.</summary>
    public SceneOperation Load(string name) => Enqueue(RequestKind.LoadSingle, -1, name);

    /// <summary>Loads a scene beside the loaded ones, at the start of the next frame.</summary>
    public SceneOperation LoadAdditiveAsync(string name) => Enqueue(RequestKind.LoadAdditive, -1, name);

    /// <summary>
    /// Unloads a loaded scene by name, at the start of the next frame. Its objects are destroyed at
    /// once when the request is carried out, before any load asked for after it.
    /// </summary>
    public SceneOperation UnloadAsync(string name) => Enqueue(RequestKind.Unload, -1, name);

    /// <summary>Finds a loaded scene by name.</summary>
    public Scene? GetLoaded(string name)
    {
        foreach (var s in loaded)
        {
            if (string.Equals(s.Name, name, StringComparison.Ordinal))
            {
                return s;
            }
        }

        return null;
    }

    internal void MoveToSurvivors(SceneObject obj)
    {
        var root = obj.Transform;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }

        SetSceneRecursive(root, Survivors);
    }

    private static void SetSceneRecursive(Transform t, Scene scene)
    {
        t.SceneObject.Scene = scene;
        foreach (var c in t.Children)
        {
            SetSceneRecursive(c, scene);
        }
    }

    private SceneOperation Enqueue(RequestKind kind, int index, string? name)
    {
        var op = new SceneOperation(name ?? index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        requests.Add(new Request(kind, index, name, op));
        return op;
    }

    /// <summary>
    /// Frame step: carries out the requests made before this frame began, strictly in request
    /// order and each to its end (never overlapped), so an unload is complete before a later load
    /// runs its builder. Requests made meanwhile (by a builder's creation steps) wait for the next frame.
    /// </summary>
    internal void ProcessRequests()
    {
        if (requests.Count == 0)
        {
            return;
        }

        processing.Clear();
        processing.AddRange(requests);
        requests.Clear();
        foreach (var r in processing)
        {
            switch (r.Kind)
            {
                case RequestKind.LoadSingle:
                case RequestKind.LoadAdditive:
                    DoLoad(r);
                    break;
                case RequestKind.Unload:
                    DoUnload(r);
                    break;
            }
        }

        processing.Clear();
    }

    private void DoLoad(Request r)
    {
        var index = r.Index;
        if (r.Name is not null && !indexByName.TryGetValue(r.Name, out index))
        {
            world.Log.Error($"Scene '{r.Name}' is not registered; the load is skipped.");
            r.Op.IsDone = true;
            return;
        }

        if (!byIndex.TryGetValue(index, out var entry))
        {
            world.Log.Error($"No scene has build index {index}; the load is skipped.");
            r.Op.IsDone = true;
            return;
        }

        var mode = r.Kind == RequestKind.LoadSingle ? LoadSceneMode.Single : LoadSceneMode.Additive;
        if (mode == LoadSceneMode.Single)
        {
            foreach (var s in loaded)
            {
                world.Objects.DestroyAllInScene(s);
                s.IsLoaded = false;
            }

            loaded.Clear();
        }

        var scene = new Scene(entry.Name, index);
        loaded.Add(scene);
        if (mode == LoadSceneMode.Single)
        {
            ActiveScene = scene;
        }

        building = scene;
        world.Objects.BeginDeferral();
        try
        {
            entry.Build(scene, world);
        }
        catch (Exception e)
        {
            world.ReportError(null, $"building scene '{entry.Name}'", e);
        }
        finally
        {
            building = null;
            world.Objects.EndDeferral();
        }

        r.Op.Scene = scene;
        r.Op.IsDone = true;
        SceneLoaded?.Invoke(scene, mode);
    }

    private void DoUnload(Request r)
    {
        var scene = GetLoaded(r.Name!);
        if (scene is not null)
        {
            world.Objects.DestroyAllInScene(scene);
            scene.IsLoaded = false;
            loaded.Remove(scene);
            if (ActiveScene == scene)
            {
                ActiveScene = loaded.Count > 0 ? loaded[0] : new Scene("Untitled", -1);
                if (loaded.Count == 0)
                {
                    loaded.Add(ActiveScene);
                }
            }
        }

        r.Op.IsDone = true;
    }

    private enum RequestKind
    {
        LoadSingle,
        LoadAdditive,
        Unload,
    }

    private readonly record struct Request(RequestKind Kind, int Index, string? Name, SceneOperation Op);
}

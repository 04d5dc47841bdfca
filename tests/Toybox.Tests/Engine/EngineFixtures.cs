using System;
using System.Collections.Generic;
using Toybox.Engine;
using Toybox.Engine.Headless;

namespace Toybox.Tests.Engine;

/// <summary>A journal shared by the recording components of a test.</summary>
internal sealed class Journal
{
    public List<string> Lines { get; } = new();

    public void Add(string line) => Lines.Add(line);

    public int IndexOf(string line) => Lines.IndexOf(line);
}

/// <summary>Writes every lifecycle step it gets into a journal, tagged with its label and the frame.</summary>
internal sealed class Recorder : Component
{
    public Journal? journal;
    public string label = "r";
    public Action<Recorder>? onUpdate;

    private void Write(string step) => journal?.Add($"{label}.{step}@{World.Current?.Time.FrameCount}");

    protected override void Awake() => Write("Awake");

    protected override void OnEnable() => Write("OnEnable");

    protected override void Start() => Write("Start");

    protected override void Update()
    {
        Write("Update");
        onUpdate?.Invoke(this);
    }

    protected override void LateUpdate() => Write("LateUpdate");

    protected override void OnGui() => Write("OnGui");

    protected override void OnDisable() => Write("OnDisable");

    protected override void OnDestroy() => Write("OnDestroy");
}

internal static class Hosts
{
    /// <summary>A host with one registered scene per builder (build index = position) and the first loaded.</summary>
    public static HeadlessHost WithScenes(params (string Name, SceneBuilder Build)[] scenes)
    {
        var host = TestGame.Bare();
        for (var i = 0; i < scenes.Length; i++)
        {
            host.World.Scenes.Register(i, scenes[i].Name, scenes[i].Build);
        }

        if (scenes.Length > 0)
        {
            host.World.Scenes.Load(0);
            host.Step();
        }

        return host;
    }
}

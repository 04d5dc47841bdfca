using System;
using System.Collections.Generic;

namespace Toybox.Engine;

/// <summary>A shader known by name. Only the names matter to the game; backends map them to drawing modes.</summary>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> Known = new(StringComparer.Ordinal)
    {
        ["Sprites/Default"] = new Shader("Sprites/Default", 3000),
        ["UI/Default"] = new Shader("UI/Default", 3000),
        ["Unlit/Texture"] = new Shader("Unlit/Texture", 2000),
    };

    private Shader(string name, int renderQueue)
    {
        Name = name;
        RenderQueue = renderQueue;
    }

    public string Name { get; }

    /// <summary>The render queue of materials made with this shader.</summary>
    public int RenderQueue { get; }

    /// <summary>The shader of that name, or null when there is none.</summary>
    public static Shader? Find(string name) => Known.TryGetValue(name, out var s) ? s : null;

    public override string ToString() => Name;
}

/// <summary>
/// How a renderer draws: a shader, a colour, textures by property name ("_MainTex") and a render
/// queue (lower queues are drawn first). A renderer's own instance (<see cref="Renderer.material"/>)
/// is a copy made for that renderer, so changing it leaves every other renderer alone.
/// </summary>
public sealed class Material : EngineObject
{
    public const string MainTexProperty = "_MainTex";

    /// <summary>The material sprite renderers share unless given another.</summary>
    public static readonly Material SpritesDefault = new(Shader.Find("Sprites/Default")!) { Name = "Sprites-Default" };

    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
    private int? renderQueue;

    public Material(Shader shader)
    {
        Shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = shader.Name;
    }

    /// <summary>A copy of another material (shader, colour, textures, render queue).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Shader = source.Shader;
        Name = source.Name;
        Color = source.Color;
        renderQueue = source.renderQueue;
        foreach (var kv in source.textures)
        {
            textures[kv.Key] = kv.Value;
        }
    }

    public string Name { get; set; }

    public Shader Shader { get; set; }

    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Draw order bucket; the shader's queue unless set.</summary>
    public int RenderQueue
    {
        get => renderQueue ?? Shader.RenderQueue;
        set => renderQueue = value;
    }

    /// <summary>The renderer this material was made for by <see cref="Renderer.material"/>, if any.</summary>
    internal Renderer? Owner { get; set; }

    public Texture2D? MainTexture
    {
        get => GetTexture(MainTexProperty);
        set => SetTexture(MainTexProperty, value);
    }

    public bool HasProperty(string name) => textures.ContainsKey(name) || string.Equals(name, MainTexProperty, StringComparison.Ordinal);

    public Texture2D? GetTexture(string name) => textures.TryGetValue(name, out var t) ? t : null;

    public void SetTexture(string name, Texture2D? texture) => textures[name] = texture;

    public override string ToString() => $"Material '{Name}'";
}

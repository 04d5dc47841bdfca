using System;
using System.IO;
using System.Text.Json;
using Toybox.Engine;

namespace Toybox.Shell;

/// <summary>One mini-game of the catalogue: what the launcher shows for it and how it starts.</summary>
public sealed class ApplicationDefinition
{
    /// <summary>The file suffix of catalogue entries in the resource area: <c>*.app.json</c>.</summary>
    public const string AssetKind = "app";

    public string name = string.Empty;

    /// <summary>Name of the scene loaded when the game starts.</summary>
    public string startingSceneName = string.Empty;

    /// <summary>Picture of the launcher icon.</summary>
    public Sprite? logo;

    public int version;

    /// <summary>Sort key of the icons, ascending.</summary>
    public int orderInLauncher;

    /// <summary>Sound key of the game's music.</summary>
    public string musicBgm = string.Empty;

    /// <summary>True: the game gets no icon.</summary>
    public bool hidden;

    /// <summary>
    /// Reads a catalogue entry: a JSON object with the fields of this class, <c>logo</c> being a
    /// sprite path such as "shell/icon_letters". Unknown fields are an error, so a misspelt one is
    /// not silently left at its default.
    /// </summary>
    public static ApplicationDefinition Parse(string path, ContentLibrary content)
    {
        ArgumentNullException.ThrowIfNull(content);
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("expected a JSON object");
        }

        var d = new ApplicationDefinition();
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name":
                    d.name = Text(p);
                    break;
                case "startingSceneName":
                    d.startingSceneName = Text(p);
                    break;
                case "logo":
                    var logo = Text(p);
                    d.logo = logo.Length == 0 ? null : content.LoadSprite(logo);
                    break;
                case "version":
                    d.version = Number(p);
                    break;
                case "orderInLauncher":
                    d.orderInLauncher = Number(p);
                    break;
                case "musicBgm":
                    d.musicBgm = Text(p);
                    break;
                case "hidden":
                    d.hidden = p.Value.ValueKind switch
                    {
                        JsonValueKind.True => true,
                        JsonValueKind.False => false,
                        _ => throw new InvalidDataException($"\"hidden\" must be true or false"),
                    };
                    break;
                default:
                    throw new InvalidDataException($"unknown field \"{p.Name}\"");
            }
        }

        return d;
    }

    private static string Text(JsonProperty p) =>
        p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw new InvalidDataException($"\"{p.Name}\" must be a string");

    private static int Number(JsonProperty p) =>
        p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var n) ? n : throw new InvalidDataException($"\"{p.Name}\" must be a whole number");

    public override string ToString() => $"ApplicationDefinition '{name}' ({orderInLauncher})";
}

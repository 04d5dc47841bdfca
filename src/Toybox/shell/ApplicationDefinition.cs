using System;
using System.Text.Json.Serialization;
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
        var file = JsonFile.Read(ContentFile.ReadAllText(path), CatalogueJson.Default.ApplicationDefinitionFile, path, WrongKind);
        var logo = file.Logo ?? string.Empty;
        return new ApplicationDefinition
        {
            name = file.Name ?? string.Empty,
            startingSceneName = file.StartingSceneName ?? string.Empty,
            logo = logo.Length == 0 ? null : content.LoadSprite(logo),
            version = file.Version,
            orderInLauncher = file.OrderInLauncher,
            musicBgm = file.MusicBgm ?? string.Empty,
            hidden = file.Hidden,
        };
    }

    private static (string Field, string Problem) WrongKind(string field) => field switch
    {
        "hidden" => (field, "must be true or false"),
        "version" or "orderInLauncher" => (field, "must be a whole number"),
        _ => (field, "must be a string"),
    };

    public override string ToString() => $"ApplicationDefinition '{name}' ({orderInLauncher})";
}

/// <summary>The stored shape of a catalogue entry (<c>*.app.json</c>).</summary>
internal sealed class ApplicationDefinitionFile
{
    public string? Name { get; set; }

    public string? StartingSceneName { get; set; }

    public string? Logo { get; set; }

    public int Version { get; set; }

    public int OrderInLauncher { get; set; }

    public string? MusicBgm { get; set; }

    public bool Hidden { get; set; }
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(ApplicationDefinitionFile))]
internal sealed partial class CatalogueJson : JsonSerializerContext
{
}

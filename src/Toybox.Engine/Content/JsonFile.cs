using System;
using System.IO;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Toybox.Engine;

/// <summary>
/// Reads a data file through the code generated for its shape (no reflection, so trimming keeps
/// it whole) and turns every failure into one <see cref="InvalidDataException"/> that names the file
/// and the field: "source: "field" problem".
/// </summary>
public static class JsonFile
{
    /// <summary>
    /// Reads <paramref name="json"/> as <typeparamref name="T"/>. A field of the wrong kind is reported
    /// through <paramref name="wrongKind"/>, which gets the field's path (e.g. "shapes[0][1][1]") and
    /// gives the field to name and what it must be; without it the problem is stated plainly.
    /// </summary>
    public static T Read<T>(string json, JsonTypeInfo<T> type, string source, Func<string, (string Field, string Problem)>? wrongKind = null)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(type);
        try
        {
            return JsonSerializer.Deserialize(json, type) ?? throw Bad(source, "(root)", "must be an object");
        }
        catch (JsonException e)
        {
            var path = PathOf(e);
            if (e.InnerException is { } inner && inner.GetType().Name == "JsonReaderException")
            {
                throw new InvalidDataException($"{source}: not valid JSON ({e.Message})", e);
            }

            if (e.Message.Contains("could not be mapped", StringComparison.Ordinal))
            {
                throw new InvalidDataException($"{source}: \"{path}\" is not a known field", e);
            }

            if (path.Length == 0)
            {
                throw new InvalidDataException($"{source}: \"(root)\" must be an object", e);
            }

            var (field, problem) = wrongKind?.Invoke(path) ?? (path, "has a value of the wrong kind");
            throw new InvalidDataException($"{source}: \"{field}\" {problem}", e);
        }
    }

    /// <summary>The failure "source: "field" problem".</summary>
    public static InvalidDataException Bad(string source, string field, string problem) =>
        new($"{source}: \"{field}\" {problem}");

    // "$.shapes[0][1]" as "shapes[0][1]"; the root as "".
    private static string PathOf(JsonException e)
    {
        var p = e.Path ?? "$";
        return p.StartsWith("$.", StringComparison.Ordinal) ? p[2..] : p.TrimStart('$');
    }
}

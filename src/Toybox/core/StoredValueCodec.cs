using System;
using System.Globalization;
using System.Text.Json;
using Toybox.Engine;

namespace Toybox.Core;

/// <summary>
/// Writes and reads one value of a stored map as JSON. Empty slots never reach a codec: the map's
/// reader and writer handle them as JSON null.
/// </summary>
public interface IStoredValueCodec<T>
{
    void Write(Utf8JsonWriter writer, T value);

    /// <summary>Reads a value; throws <see cref="FormatException"/> when the element has the wrong shape.</summary>
    T Read(JsonElement element);
}

/// <summary>The codecs the stored maps use, and a way to make others from two functions.</summary>
public static class StoredValueCodec
{
    /// <summary>Text values, such as the name of a clip or a template a map refers to.</summary>
    public static IStoredValueCodec<string> Text { get; } = new TextCodec();

    /// <summary>Vectors as [x, y, z].</summary>
    public static IStoredValueCodec<Vec3> Vec3 { get; } = new Vec3Codec();

    /// <summary>A codec from a write and a read function.</summary>
    public static IStoredValueCodec<T> Create<T>(Action<Utf8JsonWriter, T> write, Func<JsonElement, T> read)
    {
        ArgumentNullException.ThrowIfNull(write);
        ArgumentNullException.ThrowIfNull(read);
        return new DelegateCodec<T>(write, read);
    }

    private sealed class TextCodec : IStoredValueCodec<string>
    {
        public void Write(Utf8JsonWriter writer, string value) => writer.WriteStringValue(value);

        public string Read(JsonElement element) =>
            element.ValueKind == JsonValueKind.String
                ? element.GetString()!
                : throw new FormatException("expected a string, found " + Describe(element));
    }

    private sealed class Vec3Codec : IStoredValueCodec<Vec3>
    {
        public void Write(Utf8JsonWriter writer, Vec3 value)
        {
            writer.WriteStartArray();
            writer.WriteNumberValue(value.x);
            writer.WriteNumberValue(value.y);
            writer.WriteNumberValue(value.z);
            writer.WriteEndArray();
        }

        public Vec3 Read(JsonElement element)
        {
            if (element.ValueKind != JsonValueKind.Array || element.GetArrayLength() != 3)
            {
                throw new FormatException("expected [x, y, z], found " + Describe(element));
            }

            return new Vec3(Component(element[0]), Component(element[1]), Component(element[2]));
        }

        private static float Component(JsonElement element) =>
            element.ValueKind == JsonValueKind.Number && element.TryGetSingle(out var f) && float.IsFinite(f)
                ? f
                : throw new FormatException("expected a number in [x, y, z], found " + Describe(element));
    }

    private sealed class DelegateCodec<T>(Action<Utf8JsonWriter, T> write, Func<JsonElement, T> read) : IStoredValueCodec<T>
    {
        public void Write(Utf8JsonWriter writer, T value) => write(writer, value);

        public T Read(JsonElement element) => read(element);
    }

    internal static string Describe(JsonElement element) =>
        element.ValueKind switch
        {
            JsonValueKind.Array => string.Create(CultureInfo.InvariantCulture, $"an array of {element.GetArrayLength()}"),
            JsonValueKind.Object => "an object",
            JsonValueKind.String => "a string",
            JsonValueKind.Number => "the number " + element.GetRawText(),
            JsonValueKind.True or JsonValueKind.False => "a boolean",
            JsonValueKind.Null => "null",
            _ => "nothing",
        };
}

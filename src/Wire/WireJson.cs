using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace TempoTower.Wire;

/// <summary>
/// JSON text of the wire records as both ends write and read it: one object, members in
/// declaration order, no spaces or line breaks. Non-ASCII text is written as its own UTF-8
/// characters rather than \u escapes (the escape would lose its backslash in the "/getinfo" reply).
/// </summary>
public static class WireJson
{
    /// <summary>The serialiser context with the wire's options.</summary>
    public static WireJsonContext Context { get; } = new(new JsonSerializerOptions
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
    });

    /// <summary>Writes a record as compact JSON text.</summary>
    public static string Serialize<T>(T value) where T : class =>
        JsonSerializer.Serialize(value, TypeInfo<T>());

    /// <summary>Writes a record as compact UTF-8 JSON bytes.</summary>
    public static byte[] SerializeToUtf8Bytes<T>(T value) where T : class =>
        JsonSerializer.SerializeToUtf8Bytes(value, TypeInfo<T>());

    /// <summary>Reads a record from UTF-8 JSON.</summary>
    /// <exception cref="JsonException">The JSON is malformed or does not fit the record.</exception>
    public static T Deserialize<T>(ReadOnlySpan<byte> utf8Json) where T : class =>
        JsonSerializer.Deserialize(utf8Json, TypeInfo<T>()) ?? throw new JsonException("The JSON text is null.");

    /// <summary>Reads a record from JSON text.</summary>
    /// <exception cref="JsonException">The JSON is malformed or does not fit the record.</exception>
    public static T Deserialize<T>(string json) where T : class => Deserialize<T>(Encoding.UTF8.GetBytes(json));

    private static JsonTypeInfo<T> TypeInfo<T>() =>
        (JsonTypeInfo<T>)(Context.GetTypeInfo(typeof(T))
            ?? throw new InvalidOperationException($"{typeof(T).Name} is not a wire record."));
}

using System.Text.Encodings.Web;
using System.Text.Json;

namespace TempoTower.Wire;

/// <summary>
/// The body of a "/getinfo" reply: the <see cref="UserData"/> JSON written as a JSON string
/// literal (a double quote at each end, inner quotes and backslashes escaped). Both ends read and
/// write it as the JSON string it is, so saved data may hold any text: a quote, a backslash or a
/// line break comes back unchanged.
/// </summary>
public static class GetInfoReply
{
    // Non-ASCII stays as its own UTF-8 characters; only what JSON requires is escaped.
    private static readonly JsonSerializerOptions Literal = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Writes the reply body for <paramref name="data"/>.</summary>
    public static byte[] Encode(UserData data) =>
        JsonSerializer.SerializeToUtf8Bytes(WireJson.Serialize(data), Literal);

    /// <summary>Reads a reply body.</summary>
    /// <exception cref="FormatException">The body is shorter than two bytes.</exception>
    /// <exception cref="JsonException">The body is not a JSON string holding <see cref="UserData"/> JSON.</exception>
    public static UserData Decode(ReadOnlySpan<byte> body)
    {
        if (body.Length < 2)
            throw new FormatException("The reply is too short to hold saved data.");
        var inner = JsonSerializer.Deserialize<string>(body) ?? throw new JsonException("The reply holds no saved data.");
        return WireJson.Deserialize<UserData>(inner);
    }
}

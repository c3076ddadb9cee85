using System.Text;
using System.Text.Json;

namespace TempoTower.Wire;

/// <summary>
/// The body of a "/getinfo" reply: the <see cref="UserData"/> JSON written as a JSON string
/// literal (a double quote at each end, inner quotes and backslashes escaped). Our server writes
/// it as the JSON string it is and the game reads it so, so saved data may hold any text: a quote,
/// a backslash or a line break comes back unchanged. A server that escapes only the quotes writes
/// a body that is no valid JSON string (a raw line break, a backslash of its own, a byte that is
/// not UTF-8): such a body is read by the older rule, which drops the first and last byte, decodes
/// the rest as UTF-8 and removes every backslash. Non-ASCII stays as its own UTF-8 characters
/// (the wire's options); only what JSON requires is escaped.
/// </summary>
public static class GetInfoReply
{
    /// <summary>Writes the reply body for <paramref name="data"/>.</summary>
    public static byte[] Encode(UserData data) =>
        JsonSerializer.SerializeToUtf8Bytes(WireJson.Serialize(data), WireJson.Context.String);

    /// <summary>Reads a reply body: as a JSON string literal, else by the quotes-only rule.</summary>
    /// <exception cref="FormatException">The body is shorter than two bytes.</exception>
    /// <exception cref="JsonException">Neither way of reading gives <see cref="UserData"/>.</exception>
    public static UserData Decode(ReadOnlySpan<byte> body)
    {
        if (body.Length < 2)
            throw new FormatException("The reply is too short to hold saved data.");
        try
        {
            var inner = JsonSerializer.Deserialize(body, WireJson.Context.String) ?? throw new JsonException("The reply holds no saved data.");
            return WireJson.Deserialize<UserData>(inner);
        }
        catch (JsonException strict)
        {
            try
            {
                return WireJson.Deserialize<UserData>(Encoding.UTF8.GetString(body[1..^1]).Replace("\\", "", StringComparison.Ordinal));
            }
            catch (JsonException)
            {
                throw new JsonException("The reply holds no saved data that can be read: " + strict.Message, strict);
            }
        }
    }
}

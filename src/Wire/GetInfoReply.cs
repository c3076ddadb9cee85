using System.Text;

namespace TempoTower.Wire;

/// <summary>
/// The body of a "/getinfo" reply: the <see cref="UserData"/> JSON written as a JSON string literal
/// (a double quote at each end, each inner double quote escaped with a backslash). The game reads
/// it by dropping the first and last byte and every backslash, so the inner JSON may hold no
/// backslash of its own; <see cref="Encode"/> refuses data that would need one.
/// </summary>
public static class GetInfoReply
{
    /// <summary>Writes the reply body for <paramref name="data"/>.</summary>
    /// <exception cref="ArgumentException">The data holds text that would need a backslash escape.</exception>
    public static byte[] Encode(UserData data)
    {
        var json = WireJson.SerializeToUtf8Bytes(data);
        int quotes = 0;
        foreach (var b in json)
        {
            if (b == (byte)'\\')
                throw new ArgumentException("The saved data holds text that needs an escape, which the game cannot read back.", nameof(data));
            if (b == (byte)'"')
                quotes++;
        }
        var body = new byte[json.Length + quotes + 2];
        int at = 0;
        body[at++] = (byte)'"';
        foreach (var b in json)
        {
            if (b == (byte)'"')
                body[at++] = (byte)'\\';
            body[at++] = b;
        }
        body[at] = (byte)'"';
        return body;
    }

    /// <summary>Reads a reply body the way the game does.</summary>
    /// <exception cref="FormatException">The body is shorter than two bytes.</exception>
    /// <exception cref="System.Text.Json.JsonException">What is left is not <see cref="UserData"/> JSON.</exception>
    public static UserData Decode(ReadOnlySpan<byte> body)
    {
        if (body.Length < 2)
            throw new FormatException("The reply is too short to hold saved data.");
        var text = Encoding.UTF8.GetString(body[1..^1]).Replace("\\", "", StringComparison.Ordinal);
        return WireJson.Deserialize<UserData>(text);
    }
}

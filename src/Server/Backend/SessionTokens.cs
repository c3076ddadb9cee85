using System.Security.Cryptography;
using System.Text;

namespace TempoTower.Server.Backend;

/// <summary>
/// Session tokens are 256 random bits sent as base64url. Only their SHA-256 reaches the database,
/// so a copy of the database does not hand out live sessions.
/// </summary>
internal static class SessionTokens
{
    public const string HeaderName = "X-Session-Token";
    private const int MaxTokenLength = 128;

    public static string NewToken()
    {
        return Base64UrlEncode(RandomNumberGenerator.GetBytes(32));
    }

    /// <summary>The stored form of a token, or null for text that cannot be one of ours.</summary>
    public static string? HashOf(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > MaxTokenLength)
        {
            return null;
        }
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
    }

    private static string Base64UrlEncode(byte[] bytes)
    {
        return Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }
}

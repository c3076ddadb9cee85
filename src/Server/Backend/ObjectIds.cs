using System.Security.Cryptography;

namespace TempoTower.Server.Backend;

/// <summary>Record and user ids: 16 random letters and digits, unguessable and URL-safe.</summary>
internal static class ObjectIds
{
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    public static string NewId() => RandomNumberGenerator.GetString(Alphabet, 16);

    /// <summary>Ids in a path are checked before any look-up, so odd text gets a plain "not found".</summary>
    public static bool LooksValid(string id)
    {
        if (id.Length is < 1 or > 64)
        {
            return false;
        }
        foreach (char c in id)
        {
            if (!char.IsAsciiLetterOrDigit(c))
            {
                return false;
            }
        }
        return true;
    }
}

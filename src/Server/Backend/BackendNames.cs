namespace TempoTower.Server.Backend;

/// <summary>
/// The plain name rule for class and field names: an ASCII letter, then up to 63 ASCII letters,
/// digits or underscores. Names that pass never reach SQL as text anyway (they travel as
/// parameters or pick a column from a fixed list), but the rule keeps stored data tidy and turns
/// hostile input into a clear E400002 instead of an odd query.
/// </summary>
internal static class BackendNames
{
    public const int MaxLength = 64;

    /// <summary>Members every record carries that clients may not write as fields.</summary>
    public static readonly IReadOnlySet<string> RecordReserved =
        new HashSet<string>(StringComparer.Ordinal) { "objectId", "createDate", "updateDate", "acl" };

    /// <summary>User members that only sign-up sets.</summary>
    public static readonly IReadOnlySet<string> UserReserved =
        new HashSet<string>(StringComparer.Ordinal)
        {
            "objectId", "createDate", "updateDate", "acl", "userName", "password", "sessionToken",
        };

    public static bool IsValid(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxLength || !char.IsAsciiLetter(name[0]))
        {
            return false;
        }
        foreach (char c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_')
            {
                return false;
            }
        }
        return true;
    }

    public static void CheckField(string name)
    {
        if (!IsValid(name))
        {
            throw new BackendException(BackendError.InvalidName, "invalid field name");
        }
    }

    public static void CheckClass(string name, BackendOptions options)
    {
        if (!IsValid(name))
        {
            throw new BackendException(BackendError.InvalidName, "invalid class name");
        }
        if (!options.AllowsAnyClass && !options.AllowedClasses.Contains(name, StringComparer.Ordinal))
        {
            throw new BackendException(BackendError.InvalidName, "unknown class");
        }
    }
}

namespace TempoTower.Runtime;

/// <summary>Where the player's own files live: the folder given on the command line, else the XDG data folder.</summary>
public static class DataFolder
{
    public const string AppFolderName = "tempo-tower";

    /// <summary>
    /// The data folder: <paramref name="overridePath"/> when given (--data-dir), else
    /// $XDG_DATA_HOME/tempo-tower, else ~/.local/share/tempo-tower. Only an absolute
    /// XDG_DATA_HOME counts; a relative one is ignored as the XDG rules ask.
    /// </summary>
    public static string Resolve(string? overridePath = null) =>
        Resolve(overridePath, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string Resolve(string? overridePath, Func<string, string?> environment, string? home)
    {
        if (!string.IsNullOrWhiteSpace(overridePath)) return Path.GetFullPath(overridePath);
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolderName);
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppFolderName);
        if (string.IsNullOrEmpty(home)) home = environment("HOME");
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share", AppFolderName);
    }

    /// <summary>Read and write for the player's account only: the mode of every file in the folder.</summary>
    public const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// Creates the folder if needed; a new one is private to the player's account (0700 on Unix).
    /// A folder that exists is left as it is: it may be one the player named that holds more than ours.
    /// </summary>
    public static void Ensure(string path)
    {
        if (Directory.Exists(path)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, OwnerOnly | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// Makes <paramref name="path"/> a file of the player's alone (0600 on Unix) before another
    /// library writes it: an empty one is created if there is none, one that others could read
    /// is narrowed. A database opened afterwards keeps that mode, and so do the journal files its
    /// engine makes beside it.
    /// </summary>
    public static void EnsurePrivateFile(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            if (!File.Exists(path)) File.WriteAllBytes(path, []);
            return;
        }
        if (!File.Exists(path))
        {
            using var created = new FileStream(path, new FileStreamOptions
            {
                Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = OwnerOnly,
            });
            return;
        }
        if ((File.GetUnixFileMode(path) & ~OwnerOnly) != 0) File.SetUnixFileMode(path, OwnerOnly);
    }
}

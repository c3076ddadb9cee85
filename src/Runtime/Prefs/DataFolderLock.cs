using System.Globalization;
using System.Text;

namespace TempoTower.Runtime;

/// <summary>
/// One running game per data folder: the first copy holds "tempo-tower.lock" open with an
/// exclusive lock for as long as it runs, so a second copy started on the same folder learns of
/// it before it opens the preferences or the log, and never writes over the first one's files.
/// The lock belongs to the open file, so the system lets it go when the game ends however it
/// ends (a crash included); a lock file left behind locks nothing.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "tempo-tower.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    public string FilePath => _file.Name;

    /// <summary>Takes the folder's lock; null when another running copy of the game holds it.</summary>
    /// <exception cref="IOException">The lock file cannot be made at all (a read-only folder).</exception>
    public static DataFolderLock? TryAcquire(string directory)
    {
        DataFolder.Ensure(directory);
        var path = Path.Combine(directory, FileName);
        var options = new FileStreamOptions
        {
            Mode = FileMode.OpenOrCreate,
            Access = FileAccess.ReadWrite,
            // No sharing: on Unix .NET takes an exclusive advisory lock (flock) on the file for this.
            Share = FileShare.None,
        };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        FileStream file;
        try
        {
            file = new FileStream(path, options);
        }
        catch (IOException) when (File.Exists(path))
        {
            // The file is there and cannot be opened without sharing: another copy has it.
            return null;
        }
        // For a person looking at the folder: which process holds it.
        file.SetLength(0);
        file.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
        file.Flush();
        return new DataFolderLock(file);
    }

    public void Dispose() => _file.Dispose();
}

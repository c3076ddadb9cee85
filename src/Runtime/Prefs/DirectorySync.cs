using System.Runtime.InteropServices;

namespace TempoTower.Runtime;

/// <summary>
/// Flushes a folder's entries to disk. After renaming a new file over an old one, the rename
/// itself lives in the folder; until the folder is synced a power cut can bring the old name back.
/// .NET cannot open a folder as a file, so this goes to the C library on Unix. Windows commits
/// renames with the file system's own journal and needs nothing here.
/// </summary>
internal static class DirectorySync
{
    private const int ReadOnly = 0;

    public static void Sync(string directory)
    {
        if (OperatingSystem.IsWindows()) return;
        int fd = OperatingSystem.IsLinux() ? LinuxOpen(directory, ReadOnly) : UnixOpen(directory, ReadOnly);
        if (fd < 0) throw new IOException($"Could not open folder '{directory}' to sync it (errno {Marshal.GetLastPInvokeError()}).");
        try
        {
            int rc = OperatingSystem.IsLinux() ? LinuxFsync(fd) : UnixFsync(fd);
            if (rc != 0) throw new IOException($"Could not sync folder '{directory}' (errno {Marshal.GetLastPInvokeError()}).");
        }
        finally
        {
            if (OperatingSystem.IsLinux()) LinuxClose(fd); else UnixClose(fd);
        }
    }

    // glibc's "libc.so" is a linker script that dlopen cannot load, so Linux names the real library.
    [DllImport("libc.so.6", EntryPoint = "open", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int LinuxOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc.so.6", EntryPoint = "fsync", SetLastError = true)]
    private static extern int LinuxFsync(int fd);

    [DllImport("libc.so.6", EntryPoint = "close", SetLastError = true)]
    private static extern int LinuxClose(int fd);

    [DllImport("libc", EntryPoint = "open", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int UnixOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int UnixFsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int UnixClose(int fd);
}

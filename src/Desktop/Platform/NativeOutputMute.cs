using System.Runtime.InteropServices;
using TempoTower.Runtime;

namespace TempoTower.Desktop.Platform;

/// <summary>
/// Keeps the sound libraries' own chatter (ALSA's "cannot find card", Raylib's "failed to
/// initialize playback device") off the player's terminal while the sound device opens: on a
/// machine without sound the game says so once, in its own words, and that is enough. The
/// process's standard output and error point at /dev/null for that call only; the game's own
/// lines written meanwhile are kept and written once the terminal is back.
/// </summary>
internal static partial class NativeOutputMute
{
    private const int StdOut = 1, StdErr = 2;

    public static T Run<T>(Func<T> call)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return call();
        int savedOut = -1, savedErr = -1, devNull = -1;
        try
        {
            devNull = open("/dev/null", 1 /* O_WRONLY */);
            if (devNull < 0) return call();
            savedOut = dup(StdOut);
            savedErr = dup(StdErr);
            if (savedOut < 0 || savedErr < 0) return call();
            // The game's log lines wait for the terminal to come back instead of going to /dev/null.
            using var heldLog = ConsoleLogSink.Hold();
            Console.Out.Flush();
            Console.Error.Flush();
            var ownOut = Console.Out;
            var ownErr = Console.Error;
            using var keptOut = new StringWriter();
            using var keptErr = new StringWriter();
            Console.SetOut(keptOut);
            Console.SetError(keptErr);
            dup2(devNull, StdOut);
            dup2(devNull, StdErr);
            try
            {
                return call();
            }
            finally
            {
                // What the libraries buffered goes to /dev/null too, not to the terminal later.
                fflush(IntPtr.Zero);
                dup2(savedOut, StdOut);
                dup2(savedErr, StdErr);
                Console.SetOut(ownOut);
                Console.SetError(ownErr);
                ownOut.Write(keptOut.ToString());
                ownErr.Write(keptErr.ToString());
                ownOut.Flush();
                ownErr.Flush();
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return call();
        }
        finally
        {
            if (savedOut >= 0) close(savedOut);
            if (savedErr >= 0) close(savedErr);
            if (devNull >= 0) close(devNull);
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc")]
    private static partial int dup(int fd);

    [LibraryImport("libc")]
    private static partial int dup2(int fd, int target);

    [LibraryImport("libc")]
    private static partial int close(int fd);

    [LibraryImport("libc")]
    private static partial int fflush(IntPtr stream);
}

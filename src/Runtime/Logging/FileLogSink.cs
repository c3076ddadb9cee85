using System.Globalization;
using System.Text;

namespace TempoTower.Runtime;

/// <summary>
/// Appends log lines to a file in the data folder ("tempo-tower.log"), one line per entry:
/// local time with offset, level, message. Lines of a multi-line message (stack traces) are
/// indented so nothing in a message can pass for an entry of its own. The file is private to the
/// player (0600 on Unix: lines may carry names and ids), and a file grown past
/// <see cref="MaxBytes"/> is moved to "tempo-tower.log.1" when the game opens it, so it cannot
/// fill the disk over months of play. Thread-safe. A line costs the thread that logs it only its
/// place in a queue: a writer thread formats, writes and flushes (<see cref="LogWriter"/>), and
/// every line queued is in the file by the time the sink is disposed, the process exits or crashes.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string DefaultFileName = "tempo-tower.log";
    public const long MaxBytes = 4L * 1024 * 1024;

    private readonly StreamWriter _writer;
    private readonly LogWriter _lines;
    private readonly Func<DateTimeOffset> _now;
    private int _disposed;

    public FileLogSink(string directory, string fileName = DefaultFileName, Func<DateTimeOffset>? clock = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        DataFolder.Ensure(directory);
        FilePath = Path.Combine(directory, fileName);
        _now = clock ?? (() => DateTimeOffset.Now);
        RotateIfLarge();
        var options = new FileStreamOptions
        {
            Mode = FileMode.Append,
            Access = FileAccess.Write,
            Share = FileShare.ReadWrite | FileShare.Delete,
        };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        // Flushed by the writer thread whenever it has written what was queued.
        _writer = new StreamWriter(new FileStream(FilePath, options), new UTF8Encoding(false));
        _lines = new LogWriter("log file", () => _writer, static (w, line) => w.Write(Format(line.At, line.Level, line.Message)));
    }

    public string FilePath { get; }

    public void Write(LogLevel level, string message) => _lines.Add(_now(), level, message);

    /// <summary>Waits until every line written so far is in the file; false if that took over <see cref="LogWriter.FlushLimit"/>.</summary>
    public bool Flush() => _lines.Flush();

    /// <summary>"2025-01-31T09:15:02.123+09:00 [warning] message\n", continuation lines indented by four spaces.</summary>
    internal static string Format(DateTimeOffset at, LogLevel level, string? message)
    {
        var sb = new StringBuilder(64 + (message?.Length ?? 0));
        sb.Append(at.ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture));
        sb.Append(" [").Append(ConsoleLogSink.LevelName(level)).Append("] ");
        var text = (message ?? "").Replace("\r\n", "\n").Replace('\r', '\n').TrimEnd('\n');
        sb.Append(text.Replace("\n", "\n    "));
        sb.Append('\n');
        return sb.ToString();
    }

    private void RotateIfLarge()
    {
        try
        {
            var info = new FileInfo(FilePath);
            if (!info.Exists || info.Length < MaxBytes) return;
            File.Move(FilePath, FilePath + ".1", overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Keep appending to the big file rather than losing the log.
        }
    }

    /// <summary>Writes every line queued, then closes the file; later lines are dropped.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _lines.Dispose();
        _writer.Dispose();
    }
}

/*
 * Checks what the file log sink puts on disk: the line format, appending after a reopen, file
 * rights, moving a full log aside, and whole lines under parallel writes. The tests work in a
 * temporary folder that is removed afterwards, and close a sink before reading its file when they
 * check the lines. The line format is also tested directly through the static Format, which needs
 * no file.
 */
using TempoTower.Runtime.Tests.Prefs;

namespace TempoTower.Runtime.Tests.Logging;

public class FileLogSinkTests : IDisposable
{
    private readonly TempFolder _dir = new("tempo-log");

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Lines_of_every_level_reach_the_file_with_their_time_and_survive_a_reopen()
    {
        // A fixed clock with a nine-hour offset makes the expected lines exact and shows that
        // local time and offset are written, not UTC.
        var at = new DateTimeOffset(2025, 1, 31, 9, 15, 2, 123, TimeSpan.FromHours(9));
        using (var sink = new FileLogSink(_dir.Path, clock: () => at))
        {
            var log = new Logger();
            log.AddSink(sink);
            log.Info("stage started");
            log.Warning("Resource not found: Main/x");
        }
        // Opens the same folder again and writes without a logger; the two earlier lines must
        // still stand before this one.
        using (var sink = new FileLogSink(_dir.Path, clock: () => at))
            sink.Write(LogLevel.Error, "request failed");

        var lines = File.ReadAllLines(_dir.File(FileLogSink.DefaultFileName));
        Assert.Equal(new[]
        {
            "2025-01-31T09:15:02.123+09:00 [info] stage started",
            "2025-01-31T09:15:02.123+09:00 [warning] Resource not found: Main/x",
            "2025-01-31T09:15:02.123+09:00 [error] request failed",
        }, lines);
    }

    [Fact]
    public void A_message_with_line_breaks_cannot_pass_for_entries_of_its_own()
    {
        // Each inner break, \r\n or \n, becomes \n and four spaces, so "   at A()" ends up
        // indented by seven. The break at the end only closes the entry and adds no empty line.
        var text = FileLogSink.Format(DateTimeOffset.UnixEpoch, LogLevel.Error, "failed:\r\n   at A()\n2025-01-01T00:00:00.000+00:00 [info] forged\n");
        Assert.Equal("1970-01-01T00:00:00.000+00:00 [error] failed:\n       at A()\n    2025-01-01T00:00:00.000+00:00 [info] forged\n", text);
    }

    [Fact]
    public void The_log_is_private_to_the_player()
    {
        if (OperatingSystem.IsWindows()) return;
        using var sink = new FileLogSink(_dir.Path);
        sink.Write(LogLevel.Info, "x");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(sink.FilePath));
    }

    [Fact]
    public void A_log_grown_too_large_is_moved_aside_when_opened()
    {
        var path = _dir.File(FileLogSink.DefaultFileName);
        // The file is exactly MaxBytes long, so reaching the limit already counts as too large.
        File.WriteAllBytes(path, new byte[FileLogSink.MaxBytes]);
        using (var sink = new FileLogSink(_dir.Path)) sink.Write(LogLevel.Info, "fresh");
        Assert.Equal(FileLogSink.MaxBytes, new FileInfo(path + ".1").Length);
        // Single also proves that the new file took over nothing from the old one.
        Assert.EndsWith("[info] fresh", File.ReadAllLines(path).Single());
    }

    [Fact]
    public void Lines_from_many_threads_stay_whole()
    {
        using (var sink = new FileLogSink(_dir.Path))
            Parallel.For(0, 2000, i => sink.Write(LogLevel.Info, $"line {i} " + new string('x', 200)));
        var lines = File.ReadAllLines(_dir.File(FileLogSink.DefaultFileName));
        Assert.Equal(2000, lines.Length);
        // The pattern is anchored at both ends and wants exactly 200 x, so a torn or mixed line
        // fails.
        Assert.All(lines, l => Assert.Matches(@"^\S+ \[info\] line \d+ x{200}$", l));
    }
}

/*
 * Exercises ReplayLibrary on a real folder under the system's temporary path: which replays
 * survive as more are saved, which one counts as a stage's best, what access rights the files get
 * and which stage names are refused. Played makes small replays that differ in stage, time and
 * total only, since these decide what is kept.
 */
using TempoTower.Game.Replay;
using TempoTower.Game.Stage;

namespace TempoTower.Game.Tests.Replay;

public sealed class ReplayLibraryTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each gets its own folder and
    /// Dispose removes it afterwards.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tt-library-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test may end before anything has created the folder, and deleting a missing directory
        // would throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private static StageReplay Played(string stage, int minute, int total) => new()
    {
        SettingsDigest = new string('0', 64),
        Stage = stage,
        Recorded = new DateTimeOffset(2026, 12, 24, 10, 0, 0, TimeSpan.Zero).AddMinutes(minute),
        Result = new ReplayResult { Outcome = GameEvents.GameOver, Total = total },
    };

    [Fact]
    public void The_newest_fifty_and_each_stages_best_are_kept_and_nothing_else()
    {
        var library = new ReplayLibrary(_dir);
        Directory.CreateDirectory(library.Folder);
        // A file the library did not write, to show that clearing out old replays leaves it alone.
        var stranger = Path.Combine(library.Folder, "notes.txt");
        File.WriteAllText(stranger, "mine");
        // Stage1's best comes first and Stage2_Free's second; 60 ordinary Stage3 plays follow.
        library.Save(Played("Stage1", 0, 90_000));
        library.Save(Played("Stage2_Free", 1, 50_000));
        library.Save(Played("Stage2_Free", 2, 50_000));
        // Minutes 10 to 69 with totals 1000 to 1059, so the newest play is also the stage's best.
        for (int i = 0; i < 60; i++) library.Save(Played("Stage3", 10 + i, 1000 + i));

        var kept = library.List();
        // Stage3's best is among the newest fifty; Stage1's and Stage2_Free's are kept besides.
        Assert.Equal(ReplayLibrary.KeepRecent + 2, kept.Count);
        Assert.Equal(90_000, library.Best("Stage1")!.Total);
        // Of two equal bests the earlier one is the best.
        Assert.Equal(new DateTime(2026, 12, 24, 10, 1, 0, DateTimeKind.Utc), library.Best("Stage2_Free")!.Recorded);
        Assert.Equal(1059, library.Best("Stage3")!.Total);
        // The hour is folded back into minutes: minute 69 was recorded at 11:09, and 9 + 1 * 60
        // gives 69 again. The list must run from the newest, 69, down to 20.
        Assert.Equal(Enumerable.Range(10, 60).Reverse().Take(50), kept.Where(e => e.Stage == "Stage3").Select(e => e.Recorded.Minute + (e.Recorded.Hour - 10) * 60));
        Assert.True(File.Exists(stranger));
        Assert.Empty(Directory.EnumerateFiles(library.Folder, "*.tmp"));
        Assert.Null(library.Best("Stage4"));
    }

    [Fact]
    public void The_replays_folder_and_its_files_are_the_players_alone()
    {
        // Unix file modes can't be read on Windows, so there is nothing to compare there.
        if (OperatingSystem.IsWindows()) return;
        var library = new ReplayLibrary(_dir);
        var path = library.Save(Played("Stage1", 0, 1000));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(library.Folder));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    [Theory]
    [InlineData("../Stage1")]
    [InlineData("Stage1/x")]
    [InlineData("")]
    public void A_stage_name_that_is_not_one_never_becomes_a_path(string stage)
    {
        Assert.Throws<ArgumentException>(() => new ReplayLibrary(_dir).Save(Played(stage, 0, 1)));
    }
}

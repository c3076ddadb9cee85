using TempoTower.Game.Online;
using TempoTower.Game.Replay;
using TempoTower.Game.Stage;
using TempoTower.Game.Tests.Online;
using TempoTower.Runtime;

namespace TempoTower.Game.Tests.Replay;

/// <summary>The ranking save that waits for a replay's verdict, against an app server that answers every ask alike.</summary>
public sealed class VerifiedRankingSaveTests : IDisposable
{
    private readonly StubAppServer _server = new();
    private readonly OnlineWorld _env;
    private readonly List<int> _saved = new();

    /// <summary>
    /// The server comes first because the world needs its address. The player id put in the
    /// preferences is looked for later: it must stay out of the waiting record and survive the
    /// record's removal.
    /// </summary>
    public VerifiedRankingSaveTests()
    {
        _env = new OnlineWorld(_server.BaseAddress);
        _env.World.Prefs.SetString(SendDataToAppServer.UuidKey, "player-uid");
    }

    public void Dispose()
    {
        // The world goes before the server, so no wait is still running in it when the server is
        // gone.
        _env.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Takes the place of the real saver: each score is appended to the list handed in, so several
    /// savers in one test report to the same list, in the order of saving.
    /// </summary>
    private sealed class Recording(List<int> saved) : IHighScoreSaver
    {
        public void SaveHighScore(int score)
        {
            lock (saved) saved.Add(score);
        }
    }

    /// <summary>
    /// Goes by the name of the wait's object in the world, so it turns false for a save made,
    /// refused or dropped alike; the score list and the log tell these apart.
    /// </summary>
    private bool Waiting => _env.World.Find("ReplayVerdictWait") is not null;

    /// <summary>
    /// An upload reply and the job it should leave waiting, null for none. Only "2" followed by a
    /// number waits, as "2 17" does; a bare "2", "2 x" and an empty reply do not.
    /// </summary>
    public static TheoryData<string, string?> Replies => new()
    {
        { "1", null },
        { "2 17", "17" },
        { "0 judgement 3 differs", null },
        { "2", null },
        { "2 x", null },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void Only_an_upload_still_being_checked_makes_the_save_wait(string reply, string? job)
    {
        var waiting = VerifiedRankingSave.ForReply(reply, new Recording(_saved));
        // Compares only whether there is a wait; that the job is read as 17 is checked where the
        // written record is read back.
        Assert.Equal(job is not null, waiting is not null);
    }

    [Theory]
    [InlineData("1", new[] { 4200 })]
    [InlineData("0 judgement 3 differs", new int[0])]
    public void The_save_is_made_once_the_replay_is_verified_and_never_when_it_is_refused(string verdict, int[] saved)
    {
        // This answers the later verdict asks, while the "2 17" below is the upload's own reply
        // and names the job.
        _server.Text = "2";
        VerifiedRankingSave.ForReply("2 17", new Recording(_saved))!.SaveHighScore(4200);
        // Still being checked: it asks again, saving nothing yet.
        _env.StepUntil(() => _server.Requests.Count >= 2, seconds: 30);
        // A second request shows that the first "2" led to another ask instead of ending the wait.
        Assert.Empty(_saved);
        Assert.True(Waiting);

        _server.Text = verdict;
        _env.StepUntil(() => !Waiting, seconds: 60);

        Assert.Equal(saved, _saved);
        // The score itself goes to the recording saver, so the server should see nothing but
        // verdict asks.
        Assert.All(_server.Requests, r => Assert.Equal("/replayverdict", r.Path));
    }

    [Fact]
    public void A_save_verified_late_does_not_overwrite_a_higher_best_saved_meanwhile()
    {
        _server.Text = "1";
        // No frame is stepped between this save and the noted 5000, so the higher best is already
        // known when the verdict for 4200 is acted on.
        VerifiedRankingSave.ForReply("2 17", new Recording(_saved))!.SaveHighScore(4200);
        // A later stage's higher best, whose upload brought its verdict at once, is saved first.
        VerifiedRankingSave.NoteSaved(_env.World, 5000);

        _env.StepUntil(() => !Waiting, seconds: 60);

        Assert.Empty(_saved);
        Assert.Contains(_env.Log.Messages(LogLevel.Info), m => m.Contains("a higher best has been saved", StringComparison.Ordinal));
    }

    /// <summary>
    /// Unix time in seconds, the unit of the "at" field in the stored records.
    /// </summary>
    private static long Now => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    private string Stored => _env.World.Prefs.GetString(VerifiedRankingSave.WaitingKey);

    [Fact]
    public void A_waiting_save_is_written_down_until_its_verdict_is_in()
    {
        _server.Text = "2";
        VerifiedRankingSave.ForReply("2 17", new Recording(_saved), "Stage3")!.SaveHighScore(4200);
        // Read before any stepping: the record has to exist as soon as the save starts to wait, or
        // a quit right then would lose it.
        var written = Assert.Single(VerifiedRankingSave.Read(_env.World));
        Assert.Equal((17L, "Stage3", 4200), (written.Job, written.Stage, written.Total));
        Assert.DoesNotContain("player-uid", Stored, StringComparison.Ordinal);

        _server.Text = "1";
        _env.StepUntil(() => !Waiting, seconds: 60);
        Assert.Equal([4200], _saved);
        // The key itself must go once the last record is done with; an empty list left under it
        // would fail here.
        Assert.False(_env.World.Prefs.HasKey(VerifiedRankingSave.WaitingKey));
    }

    [Fact]
    public void A_waiting_save_is_on_disk_at_once_not_at_the_stores_next_flush()
    {
        var dir = Directory.CreateTempSubdirectory("tt-waiting-save-").FullName;
        try
        {
            var previous = _env.World.Prefs;
            // With an hour between the store's own flushes, text found on disk within the ten
            // seconds below cannot come from one of them.
            using (var store = new FilePreferenceStore(dir, flushDelay: TimeSpan.FromHours(1)))
            {
                _env.World.Prefs = store;
                _server.Text = "2";
                VerifiedRankingSave.ForReply("2 17", new Recording(_saved), "Stage3")!.SaveHighScore(4200);
                // Written off the frame: on disk once the off-frame work is through, long before the store's own flush.
                Assert.True(SpinWait.SpinUntil(() => OffFrameWorker.Pending == 0, TimeSpan.FromSeconds(10)));
                // A second store on the same folder has to load the file, so it shows what is on
                // disk and not what the first store holds in memory.
                using var reread = new FilePreferenceStore(dir);
                Assert.Contains("\"job\":17", reread.GetString(VerifiedRankingSave.WaitingKey), StringComparison.Ordinal);
                // Put back before the block disposes the file store, so the world is not left
                // holding a disposed one.
                _env.World.Prefs = previous;
            }
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Each row starts with the verdict text, then the HTTP status. Of 3000 and 5000, both
    /// verified, only 5000 is saved. A record from 8 * 86400 = 691200 seconds ago is dropped
    /// although its 9000 is higher. An unreadable entry, such as job "x" or a bare 7, does not take
    /// the good record beside it along, but a cut-off list yields nothing.
    /// </summary>
    public static TheoryData<string, int, string, int[], string?> Left => new()
    {
        // verdict status, verdict text, what was left, saved, log line
        { "1", 200, $"[{{\"job\":1,\"stage\":\"Stage1\",\"total\":3000,\"at\":{Now}}},{{\"job\":2,\"stage\":\"Stage2\",\"total\":5000,\"at\":{Now}}}]",
            [5000], "2 ranking save(s) left waiting" },
        { "0 judgement 3 differs", 200, $"[{{\"job\":1,\"stage\":\"Stage1\",\"total\":3000,\"at\":{Now}}}]", [], "refused (judgement 3 differs)" },
        { "unknown replay", 400, $"[{{\"job\":1,\"stage\":\"Stage1\",\"total\":3000,\"at\":{Now}}}]", [], "refused (unknown replay)" },
        { "1", 200, $"[{{\"job\":1,\"stage\":\"Stage1\",\"total\":9000,\"at\":{Now - 8 * 86400}}},{{\"job\":2,\"stage\":\"Stage2\",\"total\":5000,\"at\":{Now}}}]",
            [5000], "too old to ask after" },
        { "1", 200, $"[{{\"job\":\"x\"}},{{\"job\":2,\"stage\":\"Stage2\",\"total\":5000,\"at\":{Now}}},7]", [5000], "could not be read ({\"job\":\"x\"})" },
        { "1", 200, "[{\"job\":2,", [], "could not be read (not a list)" },
    };

    [Theory]
    [MemberData(nameof(Left))]
    public void Saves_a_quit_left_waiting_are_asked_after_at_the_next_start(string verdict, int status, string left, int[] saved, string? logged)
    {
        _server.Text = verdict;
        _server.Status = status;
        // Has to be in the preferences before Resume, which takes up what it finds there.
        _env.World.Prefs.SetString(VerifiedRankingSave.WaitingKey, left);

        VerifiedRankingSave.Resume(_env.World, new Recording(_saved));
        _env.StepUntil(() => !Waiting, seconds: 60);

        Assert.Equal(saved, _saved);
        Assert.Contains(_env.Log.Lines, l => l.Message.Contains(logged!, StringComparison.Ordinal));
        // Every save is done with (saved, refused or dropped), and nothing else in the store is lost.
        Assert.False(_env.World.Prefs.HasKey(VerifiedRankingSave.WaitingKey));
        Assert.Equal("player-uid", _env.World.Prefs.GetString(SendDataToAppServer.UuidKey));
    }

    [Fact]
    public void A_save_left_waiting_is_taken_up_once_and_not_beside_its_own_wait()
    {
        // The answer stays "2" and no frame is stepped, so the first wait cannot end before the
        // waiters are counted.
        _server.Text = "2";
        VerifiedRankingSave.ForReply("2 17", new Recording(_saved))!.SaveHighScore(4200);
        VerifiedRankingSave.Resume(_env.World, new Recording(_saved));
        VerifiedRankingSave.Resume(_env.World, new Recording(_saved));
        // One save and two resumes leave one waiter; a second would ask after, and could save, the
        // same score twice.
        Assert.Single(_env.World.FindObjectsOfType<VerifiedRankingSave.Waiter>());
    }
}

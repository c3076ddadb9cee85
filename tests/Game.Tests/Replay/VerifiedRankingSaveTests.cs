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

    public VerifiedRankingSaveTests()
    {
        _env = new OnlineWorld(_server.BaseAddress);
        _env.World.Prefs.SetString(SendDataToAppServer.UuidKey, "player-uid");
    }

    public void Dispose()
    {
        _env.Dispose();
        _server.Dispose();
    }

    private sealed class Recording(List<int> saved) : IHighScoreSaver
    {
        public void SaveHighScore(int score)
        {
            lock (saved) saved.Add(score);
        }
    }

    private bool Waiting => _env.World.Find("ReplayVerdictWait") is not null;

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
        Assert.Equal(job is not null, waiting is not null);
    }

    [Theory]
    [InlineData("1", new[] { 4200 })]
    [InlineData("0 judgement 3 differs", new int[0])]
    public void The_save_is_made_once_the_replay_is_verified_and_never_when_it_is_refused(string verdict, int[] saved)
    {
        _server.Text = "2";
        VerifiedRankingSave.ForReply("2 17", new Recording(_saved))!.SaveHighScore(4200);
        // Still being checked: it asks again, saving nothing yet.
        _env.StepUntil(() => _server.Requests.Count >= 2, seconds: 30);
        Assert.Empty(_saved);
        Assert.True(Waiting);

        _server.Text = verdict;
        _env.StepUntil(() => !Waiting, seconds: 60);

        Assert.Equal(saved, _saved);
        Assert.All(_server.Requests, r => Assert.Equal("/replayverdict", r.Path));
    }

    [Fact]
    public void A_save_verified_late_does_not_overwrite_a_higher_best_saved_meanwhile()
    {
        _server.Text = "1";
        VerifiedRankingSave.ForReply("2 17", new Recording(_saved))!.SaveHighScore(4200);
        // A later stage's higher best, whose upload brought its verdict at once, is saved first.
        VerifiedRankingSave.NoteSaved(_env.World, 5000);

        _env.StepUntil(() => !Waiting, seconds: 60);

        Assert.Empty(_saved);
        Assert.Contains(_env.Log.Messages(LogLevel.Info), m => m.Contains("a higher best has been saved", StringComparison.Ordinal));
    }
}

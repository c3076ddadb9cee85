/*
 * Drives the ranking records and the result board's saver against a backend started on a loopback
 * port, then checks labels, preferences, log and stored records. A test seeds or grants scores on
 * the server, builds the scene objects the code looks up by name, starts an operation, and calls
 * Settle so its requests and callbacks finish before the asserts. The server grants a verified
 * best per account, and a save above that best has no effect, so tests that expect a save to land
 * grant first. xUnit runs tests of one collection one after another, which suits the static
 * UserAuth.Instance used here.
 */
using TempoTower.Game.Online;
using TempoTower.Game.Stage;
using TempoTower.Runtime;
using TempoTower.Runtime.Backend;

namespace TempoTower.Game.Tests.Online;

/// <summary>The online ranking records against the real backend on a loopback port.</summary>
[Collection("Account")]
public sealed class RankingTests : IAsyncLifetime
{
    /// <summary>
    /// Holds null only until InitializeAsync has run. xUnit builds a new instance of the class for
    /// each test and theory row and awaits that method first, so records seeded in one test are not
    /// there in the next.
    /// </summary>
    private BackendTestServer _server = null!;

    public async Task InitializeAsync() => _server = await BackendTestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Builds a fresh chain of objects, one for each part of the path, and puts the Text on the
    /// last. Nothing existing is reused: two calls with "rank_obj_1/..." give two separate roots of
    /// that name. Only the last object is switched by the active flag; its parents keep the state
    /// they were made in.
    /// </summary>
    private static Text Label(string path, string text = "", bool active = true)
    {
        GameObject? parent = null;
        // Split gives at least one part even for an empty path, so the loop body runs and go is
        // set before it is used.
        GameObject go = null!;
        foreach (var part in path.Split('/'))
        {
            go = new GameObject(part);
            if (parent is not null) go.Transform.SetParent(parent.Transform);
            parent = go;
        }
        var label = go.AddComponent<Text>();
        label.Content = text;
        go.SetActive(active);
        return label;
    }

    /// <summary>A logged-in device whose ranking record exists (as after any log-in).</summary>
    private static string LoggedIn(BackendTestWorld env)
    {
        var uuid = env.StartIdentity();
        UserAuth.Instance!.AnonymousLogin();
        env.Settle();
        return uuid;
    }

    /// <summary>
    /// The rank is one more than the number of strictly higher scores. With 500, 400, 400 and 300
    /// seeded, 400 has one score above it and ranks 2, 300 has three above it and ranks 4, and 100
    /// has four above it and ranks 5.
    /// </summary>
    [Theory]
    [InlineData(500, 1)]
    [InlineData(400, 2)]
    [InlineData(300, 4)]
    [InlineData(100, 5)]
    public async Task Equal_scores_share_a_rank_and_the_next_rank_skips(int score, int rank)
    {
        await _server.SeedRankingAsync(("a", 500, null), ("b", 400, null), ("c", 400, null), ("d", 300, null));
        using var env = new BackendTestWorld(_server.BackendAddress);
        // Both labels start switched off, so the later ActiveSelf check shows that the rank query
        // itself turned them on.
        var rankText = Label("rank_txt", active: false);
        var scoreText = Label("hiscore_txt", active: false);
        var record = new HighScore(score, "someone");

        // The call only starts the query; currentRank and the labels are read after Settle has let
        // the answer arrive.
        record.fetchRank();
        env.Settle();

        Assert.Equal(rank, record.currentRank);
        Assert.Equal($"{rank}位", rankText.Content);
        Assert.Equal(score.ToString(), scoreText.Content);
        Assert.True(rankText.GameObject.ActiveSelf && scoreText.GameObject.ActiveSelf);
        Assert.True(env.Log.Has($"currentRank = {rank}"));
    }

    /// <summary>
    /// The record asked for is built with a score of 0, so the 1234 seen afterwards can only have
    /// come from the backend. One seeded score, 2000, is higher, which makes the rank 2.
    /// </summary>
    [Fact]
    public async Task fetch_reads_an_existing_record_into_current_highscore_and_shows_its_rank()
    {
        await _server.SeedRankingAsync(("other", 2000, null));
        using var env = new BackendTestWorld(_server.BackendAddress);
        var uuid = LoggedIn(env);
        // The grant has to come before the save: without a verified best of at least 1234 the
        // record would stay at the 0 made by the log-in.
        await _server.GrantVerifiedAsync(uuid, 1234);
        new HighScore(1234, uuid).save();
        env.Settle();
        var record = new HighScore(0, uuid);

        record.fetch();
        env.Settle();

        Assert.Equal(1234, record.score);
        Assert.Equal(1234, env.Prefs.GetInt("current_highscore"));
        Assert.Equal(2, record.currentRank);
        Assert.Single(await _server.RankingOfAsync(uuid));
    }

    [Fact]
    public async Task The_list_fills_the_rows_it_has_crosswise_with_the_placeholder_and_switches_the_list_on()
    {
        // The two scores of 200 are a tie on purpose, and their nicknames differ: one is null, the
        // other an empty string.
        await _server.SeedRankingAsync(("a", 300, "taro"), ("b", 200, null), ("c", 200, ""));
        using var env = new BackendTestWorld(_server.BackendAddress);
        // Label makes a new root on each call, so the score and name objects are first built under
        // throwaway roots ending in X and Y. The loop below moves them under the title's root,
        // where a path such as rank_obj_1/rank_obj_score finds them.
        var rows = Enumerable.Range(1, 8).Select(n => (
            Title: Label($"rank_obj_{n}/rank_title", "-"),
            Score: Label($"rank_obj_{n}X/rank_obj_score", "-"),
            Name: Label($"rank_obj_{n}Y/rank_obj_name", "-"))).ToArray();
        // The three row objects share one parent in the scene; move score and name objects under it.
        foreach (var (title, score, name) in rows)
        {
            score.Transform.SetParent(title.Transform.Parent);
            name.Transform.SetParent(title.Transform.Parent);
        }
        var list = new GameObject("RankingList");
        list.SetActive(false);

        new HighScore(0, "anyone").RankingList();
        env.Settle();

        Assert.True(list.ActiveSelf);
        // List titles count by position, so the tied scores show 2位 and 3位, unlike fetchRank,
        // which gives equal scores the same rank. With three records the fourth row is left at its
        // "-".
        Assert.Equal(["1位", "2位", "3位", "-"], rows.Take(4).Select(r => r.Title.Content));
        // The object named "score" shows the nickname, the one named "name" the score.
        Assert.Equal("taro", rows[0].Score.Content);
        Assert.Equal("300", rows[0].Name.Content);
        Assert.Equal(["200", "200"], rows.Skip(1).Take(2).Select(r => r.Name.Content));
        // Sorting the two texts keeps the check independent of the order in which the backend
        // returns the tied records. One nickname is shown as the empty text, the other as the
        // placeholder.
        Assert.Equal(["", "ななし"], rows.Skip(1).Take(2).Select(r => r.Score.Content).Order());
        Assert.All(rows.Skip(3), r => Assert.Equal("-", r.Score.Content));
        Assert.Equal(1, env.Log.Count("300"));
        Assert.Equal(2, env.Log.Count("200"));
    }

    /// <summary>
    /// The row has a score object but no rank_title. Its text must stay "-" although a record is
    /// there to fill it, and the missing title must not stop the list from being switched on.
    /// </summary>
    [Fact]
    public async Task A_list_row_without_its_title_is_skipped()
    {
        await _server.SeedRankingAsync(("a", 5, "x"));
        using var env = new BackendTestWorld(_server.BackendAddress);
        var score = Label("rank_obj_1/rank_obj_score", "-");
        var list = new GameObject("RankingList");
        list.SetActive(false);

        new HighScore(0, "anyone").RankingList();
        env.Settle();

        Assert.Equal("-", score.Content);
        Assert.True(list.ActiveSelf);
    }

    [Fact]
    public async Task save_writes_the_stored_nickname_and_the_score_and_leaves_current_highscore_alone()
    {
        using var env = new BackendTestWorld(_server.BackendAddress);
        var uuid = LoggedIn(env);
        await _server.GrantVerifiedAsync(uuid, 9000);
        // The nickname is read from this preference at the time of the save; the HighScore
        // constructor is given only a score and the account identifier.
        env.Prefs.SetString("usernickname", "hana");

        new HighScore(4321, uuid).save();
        env.Settle();

        var record = Assert.Single(await _server.RankingOfAsync(uuid));
        Assert.Equal(4321, record["score"]!.GetValue<int>());
        Assert.Equal("hana", record["nickname"]!.GetValue<string>());
        // The log-in has already stored 0 here, and saving 4321 must not replace it; fetch is the
        // operation that writes this preference.
        Assert.Equal(0, env.Prefs.GetInt("current_highscore"));
    }

    [Fact]
    public async Task A_save_for_a_player_without_a_record_makes_one_rather_than_lose_the_score()
    {
        using var env = new BackendTestWorld(_server.BackendAddress);
        var uuid = env.StartIdentity();
        // Signing up through BackendUser directly goes past UserAuth, whose log-in would also make
        // a ranking record. The account therefore exists with no record when save runs.
        var user = new BackendUser { UserName = uuid, Password = "pw" };
        user.SignUpAsync();
        env.Settle();

        await _server.GrantVerifiedAsync(uuid, 77);
        new HighScore(77, uuid).save();
        env.Settle();

        var record = Assert.Single(await _server.RankingOfAsync(uuid));
        Assert.Equal(77, record["score"]!.GetValue<int>());
        // No nickname preference was set in this test, so the new record carries an empty nickname
        // rather than lacking the field.
        Assert.Equal("", record["nickname"]!.GetValue<string>());
    }

    /// <summary>
    /// The rows cover an account with no grant at all and one that is a single point short: 499
    /// verified against 500 saved.
    /// </summary>
    [Theory]
    [InlineData(0, 500)]
    [InlineData(499, 500)]
    public async Task A_save_above_the_players_verified_best_leaves_the_ranking_as_it_was(int verified, int saved)
    {
        using var env = new BackendTestWorld(_server.BackendAddress);
        var uuid = LoggedIn(env);
        if (verified > 0) await _server.GrantVerifiedAsync(uuid, verified);

        new HighScore(saved, uuid).save();
        env.Settle();

        // The 0 is the score of the record made by the log-in. The same save is then repeated
        // after a grant of exactly 500, which shows that a score equal to the verified best is
        // accepted.
        Assert.Equal(0, Assert.Single(await _server.RankingOfAsync(uuid))["score"]!.GetValue<int>());
        await _server.GrantVerifiedAsync(uuid, saved);
        new HighScore(saved, uuid).save();
        env.Settle();
        Assert.Equal(saved, Assert.Single(await _server.RankingOfAsync(uuid))["score"]!.GetValue<int>());
    }

    [Fact]
    public async Task The_result_board_saver_saves_a_new_best_under_the_device_account()
    {
        using var env = new BackendTestWorld(_server.BackendAddress);
        var uuid = LoggedIn(env);
        await _server.GrantVerifiedAsync(uuid, 9000);
        IHighScoreSaver saver = new RankingHighScoreSaver();

        // The saver is given only the score, so it has to find the account itself; here that
        // happens without a call to Prepare.
        saver.SaveHighScore(9000);
        env.Settle();

        Assert.Equal(9000, Assert.Single(await _server.RankingOfAsync(uuid))["score"]!.GetValue<int>());
    }

    /// <summary>
    /// The result board finds the account as it is built: the identifier manager when the game
    /// made one, else the identifier stored (a stage started on its own has no manager yet);
    /// either way the new best reaches the ranking, and no account is made by the board.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_new_best_is_saved_under_the_account_the_board_found_as_it_was_built(bool manager)
    {
        using var env = new BackendTestWorld(_server.BackendAddress);
        var uuid = LoggedIn(env);
        await _server.GrantVerifiedAsync(uuid, 9000);
        if (!manager)
        {
            foreach (var m in env.World.FindObjectsOfType<UUIDManager>()) EngineObject.Destroy(m.GameObject);
            // Destroying the object is followed by one frame so that the removal has taken effect
            // before the check that no manager is left.
            env.World.Step(0.05f);
            Assert.Empty(env.World.FindObjectsOfType<UUIDManager>());
        }
        var saver = new RankingHighScoreSaver();
        saver.Prepare();

        saver.SaveHighScore(5000);
        env.Settle();

        Assert.Equal(5000, Assert.Single(await _server.RankingOfAsync(uuid))["score"]!.GetValue<int>());
        // The count after the save shows that the saver did not make a manager of its own when it
        // had to use the stored identifier.
        Assert.Equal(manager ? 1 : 0, env.World.FindObjectsOfType<UUIDManager>().Length);
    }

    /// <summary>
    /// OnlyIfHigher compares with the stored score: 5000 does not replace 6000, but does replace
    /// 4000. In the equal row the result is 5000 either way, so it does not tell whether a write
    /// took place.
    /// </summary>
    [Theory]
    [InlineData(6000, 5000, 6000)]
    [InlineData(5000, 5000, 5000)]
    [InlineData(4000, 5000, 5000)]
    public async Task A_save_left_from_an_earlier_run_goes_only_over_a_lower_score(int stored, int saved, int after)
    {
        using var env = new BackendTestWorld(_server.BackendAddress);
        var uuid = LoggedIn(env);
        // A verified best of 9000 lies above the scores in these rows, so the outcome depends on
        // OnlyIfHigher alone and not on the server's limit.
        await _server.GrantVerifiedAsync(uuid, 9000);
        new HighScore(stored, uuid).save();
        env.Settle();

        new RankingHighScoreSaver { OnlyIfHigher = true }.SaveHighScore(saved);
        env.Settle();

        Assert.Equal(after, Assert.Single(await _server.RankingOfAsync(uuid))["score"]!.GetValue<int>());
    }

    [Fact]
    public void A_failed_query_changes_nothing_on_screen_or_in_the_store()
    {
        using var env = new BackendTestWorld("http://127.0.0.1:1/backend");
        var rankText = Label("rank_txt", "old");
        env.Prefs.SetInt("current_highscore", 55);

        // The three queries are started together and fail during the one Settle. The label text,
        // the preference and currentRank had known values beforehand, so a failure path that wrote
        // a default would be seen.
        var record = new HighScore(0, "me");
        record.fetch();
        record.fetchRank();
        record.RankingList();
        env.Settle();

        Assert.Equal("old", rankText.Content);
        Assert.Equal(55, env.Prefs.GetInt("current_highscore"));
        Assert.Equal(0, record.currentRank);
    }
}

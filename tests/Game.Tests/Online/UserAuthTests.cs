/*
 * Follows the device's account from its first sign-up through later log-ins, nickname changes and
 * log-out, against a backend on a loopback port. A test builds a BackendTestWorld, calls
 * StartIdentity so there is an identifier to log in with, then runs a UserAuth operation and steps
 * frames until its requests are done. Results are read from the game's side (log, preferences,
 * scene objects) and from the server's stored users and records. A restart is played by a second
 * world over the same preference store, and an outage by a base address where requests fail.
 */
using TempoTower.Game.Online;
using TempoTower.Runtime;
using TempoTower.Runtime.Backend;

namespace TempoTower.Game.Tests.Online;

/// <summary>The device's backend account against the real backend on a loopback port.</summary>
[Collection("Account")]
public sealed class UserAuthTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body. A new class instance, and
    /// so a new server with no accounts, is made for each test.
    /// </summary>
    private BackendTestServer _server = null!;

    public async Task InitializeAsync() => _server = await BackendTestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The object's name matters: the nickname code finds the field by it, and a nickname change
    /// does nothing when no such object is in the scene.
    /// </summary>
    private static InputField NameInput(string text = "")
    {
        var field = new GameObject("ranking_name_input").AddComponent<InputField>();
        field.Content = text;
        return field;
    }

    /// <summary>Logs the device in (signing up on a first start) and waits for every follow-up.</summary>
    private static void LogIn(BackendTestWorld env)
    {
        UserAuth.Instance!.AnonymousLogin();
        env.Settle();
    }

    [Fact]
    public async Task A_first_start_signs_up_makes_a_ranking_record_of_0_and_ranks_it_behind_every_higher_score()
    {
        // The new record has score 0. Only 900 and 10 are higher, and p3's 0 is a tie, so the
        // expected rank is 3 and not 4.
        await _server.SeedRankingAsync(("p1", 900, "a"), ("p2", 10, "b"), ("p3", 0, null));
        using var env = new BackendTestWorld(_server.BackendAddress);
        var uuid = env.StartIdentity();
        var rank = new GameObject("rank_txt");
        rank.AddComponent<Text>();
        rank.SetActive(false);

        LogIn(env);

        // Expected on a first start: said at info level, never as a warning.
        Assert.Contains(env.Log.Lines, l => l.Level == LogLevel.Info && l.Message.Contains("E401002"));
        Assert.DoesNotContain(env.Log.Lines, l => l.Level >= LogLevel.Warning && l.Message.Contains("E401002"));
        Assert.True(env.Log.Has("anonymous signup"));
        Assert.False(env.Log.Has("anonymous login"));
        // A sign-up leaves currentPlayer null although the backend session already has its user; a
        // log-in to an existing account is what sets it.
        Assert.Null(UserAuth.Instance!.currentPlayer());
        Assert.Equal(uuid, BackendUser.CurrentUser?.UserName);
        Assert.NotNull(await _server.UserAsync(uuid));
        var record = Assert.Single(await _server.RankingOfAsync(uuid));
        Assert.Equal(0, record["score"]!.GetValue<int>());
        // The record made at sign-up has no nickname field at all, whereas one written by
        // HighScore.save holds at least an empty string.
        Assert.False(record.ContainsKey("nickname"));
        // The default of -1 tells a stored 0 apart from a preference that was never written.
        Assert.Equal(0, env.Prefs.GetInt("current_highscore", -1));
        Assert.True(env.Log.Has("score = 0"));
        Assert.True(env.Log.Has("currentRank = 3"));
        Assert.Equal("3位", rank.GetComponent<Text>()!.Content);
        Assert.True(rank.ActiveSelf);
    }

    [Fact]
    public async Task A_later_start_logs_in_to_the_same_account_and_record()
    {
        // Shared by both worlds, this store carries the identifier and the secret over the
        // restart. The first world is disposed before the second is built, as the end of a run
        // would do.
        var prefs = new MemoryPreferenceStore();
        string uuid;
        using (var first = new BackendTestWorld(_server.BackendAddress, prefs))
        {
            uuid = first.StartIdentity();
            LogIn(first);
        }
        using var later = new BackendTestWorld(_server.BackendAddress, prefs);
        Assert.Equal(uuid, later.StartIdentity());

        LogIn(later);

        Assert.True(later.Log.Has("anonymous login"));
        Assert.False(later.Log.Has("anonymous signup"));
        Assert.Equal(uuid, UserAuth.Instance!.currentPlayer());
        Assert.Single(await _server.RankingOfAsync(uuid));
        // The account's own record is the only one on the server and nothing scores above it,
        // hence rank 1.
        Assert.True(later.Log.Has("currentRank = 1"));
    }

    [Fact]
    public void Each_installation_has_its_own_secret_that_is_the_password_and_never_reaches_a_log()
    {
        var secrets = new List<string>();
        for (int i = 0; i < 2; i++)
        {
            // No preference store is passed in, so each pass stands for a separate installation
            // that makes its own identifier and secret.
            using var env = new BackendTestWorld(_server.BackendAddress);
            var uuid = env.StartIdentity();
            LogIn(env);
            var secret = env.Prefs.GetString(UserAuth.SecretKey);
            Assert.Matches("^[a-z0-9]{15}$", secret);
            secrets.Add(secret);

            // The secret is the password: it logs in, a guess (even another installation's secret) does not.
            BackendException? error = null;
            bool done = false;
            // The answer comes through a callback while frames are stepped, so the flag tells
            // StepUntil when to stop. The error is null on success.
            BackendUser.LogInAsync(uuid, secret, e => { error = e; done = true; });
            env.StepUntil(() => done);
            Assert.Null(error);
            if (i == 1)
            {
                // The flag is still true from the first log-in; without this reset StepUntil would
                // return at once and the old result would be checked.
                done = false;
                BackendUser.LogInAsync(uuid, secrets[0], e => { error = e; done = true; });
                env.StepUntil(() => done);
                Assert.Equal("E401002", error?.Code);
            }
            Assert.DoesNotContain(env.Log.Messages, m => m.Contains(secret));
            // The log list is shared with the running server, so it is locked while it is
            // searched.
            lock (_server.ServerLog) Assert.DoesNotContain(_server.ServerLog, m => m.Contains(secret));
        }
        Assert.NotEqual(secrets[0], secrets[1]);
    }

    /// <summary>
    /// File.GetUnixFileMode is not supported on Windows, which the attribute states for the
    /// platform analyser.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_secret_and_the_session_are_kept_in_files_only_the_player_can_read()
    {
        var dir = Directory.CreateTempSubdirectory("tempo-account-files-").FullName;
        try
        {
            // Disposal runs in reverse order: the world first, then the store it writes to, and
            // only after both does the finally block delete the directory.
            using (var store = new FilePreferenceStore(dir))
            using (var env = new BackendTestWorld(_server.BackendAddress, store, dataDirectory: dir))
            {
                env.StartIdentity();
                LogIn(env);
                // Writes the preferences to disk, so that the file can be read while the store is
                // still open.
                store.Save();
                var secret = store.GetString(UserAuth.SecretKey);
                var prefsFile = Path.Combine(dir, FilePreferenceStore.FileName);
                var sessionFile = Path.Combine(dir, "backend-session.json");
                // The secret has to be in the preference file, as a later start needs it to log
                // in. The session file must not hold it, and both files are limited to reading and
                // writing by their owner.
                Assert.Contains(secret, File.ReadAllText(prefsFile));
                Assert.DoesNotContain(secret, File.ReadAllText(sessionFile));
                const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                Assert.Equal(ownerOnly, File.GetUnixFileMode(prefsFile));
                Assert.Equal(ownerOnly, File.GetUnixFileMode(sessionFile));
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_failing_log_in_is_tried_three_times_with_a_growing_pause_then_a_warning()
    {
        using var env = new BackendTestWorld("http://127.0.0.1:1/backend");
        env.StartIdentity();
        UserAuth.Instance!.AnonymousLogin();
        // The failing requests are made to cost no game time, so the gaps between the logged
        // attempts measure the pauses alone.
        env.StepUntilWithRequestsTakingNoTime(() => env.Log.Messages.Any(m => m.Contains("failed 3 times")));
        // Goes on well past the longest pause, so a fourth attempt would show up in the count
        // below.
        env.Frames(100);

        var attempts = env.Log.Lines.Where(l => l.Message.StartsWith("Log-in: E000001", StringComparison.Ordinal)).Select(l => l.Time).ToArray();
        Assert.Equal(3, attempts.Length);
        // The pause grows by about a second: between 1 and 2 seconds before the second attempt,
        // between 2 and 3 before the third.
        Assert.InRange(attempts[1] - attempts[0], 1.0, 2.0);
        Assert.InRange(attempts[2] - attempts[1], 2.0, 3.0);
        Assert.Single(env.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("failed 3 times"));
    }

    [Fact]
    public async Task The_first_nickname_is_registered_once_and_a_user_who_has_one_is_refused()
    {
        using var env = new BackendTestWorld(_server.BackendAddress);
        var uuid = env.StartIdentity();
        LogIn(env);
        var field = NameInput();
        env.Prefs.SetString("usernickname", "taro");

        // Only starts the registration; the log line, the input field and the server's copy are
        // checked once it has settled.
        UserAuth.Instance!.registNickName("taro");
        env.Settle();
        Assert.True(env.Log.Has("nickname save"));
        Assert.Equal("taro", field.Content);
        Assert.Equal("taro", (await _server.UserAsync(uuid))!.Fields["nickname"]!.GetValue<string>());

        // Next start: the backend's copy of the user holds a nickname, so the add is refused locally.
        LogIn(env);
        env.Prefs.SetString("usernickname", "jiro");
        UserAuth.Instance.registNickName("jiro");
        env.Settle();
        // The refusal is logged as an error. The count of "nickname save" staying at 1 and the
        // server still holding taro show that the second name was not stored.
        Assert.Contains(env.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("nickname"));
        Assert.Equal(1, env.Log.Count("nickname save"));
        Assert.Equal("taro", (await _server.UserAsync(uuid))!.Fields["nickname"]!.GetValue<string>());
    }

    [Fact]
    public async Task A_first_registration_that_failed_can_be_tried_again()
    {
        // The test keeps hold of the dictionary the world reads its settings from, so changing the
        // address here redirects later requests while the logged-in user stays the same.
        var settings = new Dictionary<string, string?>();
        using var env = new BackendTestWorld(_server.BackendAddress, settings: settings);
        var uuid = env.StartIdentity();
        LogIn(env);
        settings[BackendOptions.BaseAddressKey] = "http://127.0.0.1:1/backend";
        UserAuth.Instance!.registNickName("taro");
        env.Settle();
        // The failed attempt must not leave the user looking as if it had a nickname, or the retry
        // below would be refused as a second registration.
        Assert.False(env.Log.Has("nickname save"));

        settings[BackendOptions.BaseAddressKey] = _server.BackendAddress;
        UserAuth.Instance.registNickName("taro");
        env.Settle();

        Assert.True(env.Log.Has("nickname save"));
        Assert.Equal("taro", (await _server.UserAsync(uuid))!.Fields["nickname"]!.GetValue<string>());
    }

    [Fact]
    public async Task A_changed_account_identifier_gets_a_new_account_and_record_and_the_old_ones_stay()
    {
        var prefs = new MemoryPreferenceStore();
        string old;
        using (var first = new BackendTestWorld(_server.BackendAddress, prefs))
        {
            old = first.StartIdentity();
            LogIn(first);
        }
        // Replaces the stored identifier between the two runs. The next StartIdentity picks it up,
        // and as the backend has no such account, the log-in turns into a sign-up.
        prefs.SetString("uuid", "server-given-id-0001");
        using var later = new BackendTestWorld(_server.BackendAddress, prefs);
        later.StartIdentity();

        LogIn(later);

        Assert.True(later.Log.Has("anonymous signup"));
        Assert.NotNull(await _server.UserAsync("server-given-id-0001"));
        Assert.Equal(0, Assert.Single(await _server.RankingOfAsync("server-given-id-0001"))["score"]!.GetValue<int>());
        // The first account and its record must still be on the server: a new identifier adds an
        // account and does not rename or remove the old one.
        Assert.NotNull(await _server.UserAsync(old));
        Assert.Single(await _server.RankingOfAsync(old));
    }

    [Fact]
    public void A_failed_log_in_whose_log_out_fails_too_is_not_tried_again()
    {
        var settings = new Dictionary<string, string?>();
        using var env = new BackendTestWorld(_server.BackendAddress, settings: settings);
        env.StartIdentity();
        LogIn(env);
        // Cut off only after a good log-in, so there is a session to end. The new log-in fails,
        // the log-out that follows fails as well, and that second failure stops the retries.
        settings[BackendOptions.BaseAddressKey] = "http://127.0.0.1:1/backend";

        UserAuth.Instance!.AnonymousLogin();
        env.StepUntil(() => env.Log.Messages.Any(m => m.Contains("log-out after the failure failed")));
        env.Frames(100);  // 5 s of game time: longer than any pause

        Assert.Single(env.Log.Lines, l => l.Message.StartsWith("Log-in: E000001", StringComparison.Ordinal));
        // As the log-out did not go through, the user from the first log-in is still the current
        // one.
        Assert.NotNull(BackendUser.CurrentUser);
    }

    [Fact]
    public void Nickname_operations_without_a_current_user_send_nothing()
    {
        using var env = new BackendTestWorld(_server.BackendAddress);
        // An identifier is made but no log-in follows, so there is no current user even though the
        // input field holds a name.
        env.StartIdentity();
        NameInput("hana");

        UserAuth.Instance!.registNickName("hana");
        UserAuth.Instance.reRegistNickName();

        // Checked before any frame is stepped: a request that was sent would still be pending at
        // this point.
        Assert.Equal(0, env.Client.PendingRequests);
        env.Frames(3);
        Assert.False(env.Log.Has("nickname save"));
        Assert.False(env.Log.Has("nickname resave"));
        Assert.Equal("", env.Prefs.GetString("usernickname"));
    }

    [Fact]
    public async Task A_nickname_change_is_stored_only_when_the_backend_took_it()
    {
        var settings = new Dictionary<string, string?>();
        using var env = new BackendTestWorld(_server.BackendAddress, settings: settings);
        var uuid = env.StartIdentity();
        LogIn(env);
        env.Prefs.SetString("usernickname", "taro");
        // The new name is taken from this field, not from the preference, which still holds taro
        // until the backend has accepted the change.
        var field = NameInput("jiro");

        UserAuth.Instance!.reRegistNickName();
        env.Settle();
        Assert.True(env.Log.Has("jiro"));
        Assert.True(env.Log.Has("nickname resave"));
        Assert.Equal("jiro", env.Prefs.GetString("usernickname"));
        Assert.Equal("jiro", (await _server.UserAsync(uuid))!.Fields["nickname"]!.GetValue<string>());

        // The backend goes away: the change fails and the stored nickname stays.
        settings[BackendOptions.BaseAddressKey] = "http://127.0.0.1:1/backend";
        field.Content = "saburo";
        UserAuth.Instance.reRegistNickName();
        env.Settle();
        Assert.Equal(1, env.Log.Count("nickname resave"));
        Assert.Equal("jiro", env.Prefs.GetString("usernickname"));
        // The user object in memory keeps jiro too, so a failed change leaves it in step with the
        // preference and the server.
        Assert.Equal("jiro", BackendUser.CurrentUser!["nickname"]);
    }

    /// <summary>
    /// The user is logged in here, so the missing field is the only thing that can stop the change.
    /// </summary>
    [Fact]
    public void A_nickname_change_without_the_input_field_does_nothing()
    {
        using var env = new BackendTestWorld(_server.BackendAddress);
        env.StartIdentity();
        LogIn(env);

        UserAuth.Instance!.reRegistNickName();

        Assert.Equal(0, env.Client.PendingRequests);
        Assert.False(env.Log.Has("nickname resave"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_ranking_screen_gets_rank_list_and_the_stored_nickname_with_or_without_the_input_field(bool withField)
    {
        await _server.SeedRankingAsync(("p1", 700, "ken"), ("p2", 300, null));
        using var env = new BackendTestWorld(_server.BackendAddress);
        env.StartIdentity();
        LogIn(env);
        env.Prefs.SetString("usernickname", "mai");
        var field = withField ? NameInput("old") : null;
        var list = new GameObject("RankingList");
        list.SetActive(false);
        // Only the first row is built, and only with its title. Two seeded records and the
        // player's own must not fail on the missing rows and labels.
        var title = new GameObject("rank_obj_1");
        new GameObject("rank_title").Transform.SetParent(title.Transform);
        title.Transform.Children[0].GameObject.AddComponent<Text>();

        UserAuth.Instance!.SetRankingInfo();
        // Read before Settle because the field is filled from the preference within the call
        // itself; the rank and the list need answers from the backend.
        if (field is not null) Assert.Equal("mai", field.Content);
        env.Settle();

        // Two seeded scores lie above the player's 0, giving rank 3 both times.
        Assert.Equal(2, env.Log.Count("currentRank = 3"));  // after the log-in and for the screen
        Assert.True(list.ActiveSelf);
        Assert.Equal("1位", GameObject.Find("rank_obj_1/rank_title")!.GetComponent<Text>()!.Content);
    }

    [Fact]
    public void Log_out_ends_the_session()
    {
        using var env = new BackendTestWorld(_server.BackendAddress);
        env.StartIdentity();
        LogIn(env);
        // Makes sure there was a session to end, so that the null found after the log-out means
        // something.
        Assert.NotNull(BackendUser.CurrentUser);

        UserAuth.Instance!.Logout();
        env.Settle();

        Assert.True(env.Log.Has("logout"));
        Assert.Null(BackendUser.CurrentUser);
    }

    [Fact]
    public void Each_world_has_its_own_account_object_and_a_quit_in_one_does_not_reach_the_next()
    {
        // Kept outside the first world's scope so that its account object can be compared with the
        // one made in the second.
        UserAuth first;
        // No backend address is given, as this test only looks at the lifetime of the account
        // object and sends no log-in.
        using (var a = new BackendTestWorld(null))
        {
            first = UserAuth.Instance!;
            Assert.Equal("UserAuth (singleton)", first.GameObject.Name);
            a.World.Quit();
            // After a quit, Instance gives null instead of making a new object in a world that is
            // closing. The second world must start without that state, which the non-null check
            // further down confirms.
            Assert.Null(UserAuth.Instance);
        }
        using var b = new BackendTestWorld(null);
        var second = UserAuth.Instance;
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        // The second object belongs to the new world, which rules out an instance carried over
        // from the first.
        Assert.Same(b.World, second.GameObject.World);
    }
}

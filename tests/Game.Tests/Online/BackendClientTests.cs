/*
 * Tests the backend client library (users, sessions, records and queries) against a real backend
 * on loopback, started anew for each test, and against a stub for answers the backend would not
 * give. Calls are asynchronous and their callbacks run while frames are stepped, so SignUp and
 * Await start a call, step until its callback has come and return the error, with null for
 * success. The logged-in user is reached through the static BackendUser.CurrentUser. Record writes
 * need a session, so tests that save records sign up first, while queries also run without one.
 */
using TempoTower.Runtime;
using TempoTower.Runtime.Backend;

namespace TempoTower.Game.Tests.Online;

/// <summary>The backend client library against the real backend on a loopback port.</summary>
public sealed class BackendClientTests : IAsyncLifetime
{
    private BackendTestServer _server = null!;

    public async Task InitializeAsync() => _server = await BackendTestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private static string NewName() => Guid.NewGuid().ToString("D");

    /// <summary>
    /// Signs a user up and steps frames until the answer is in, returning null on success. The fill
    /// action runs before the request is made, so the fields it sets travel with the sign-up.
    /// </summary>
    private static BackendException? SignUp(BackendTestWorld env, string name, string password, Action<BackendUser>? fill = null)
    {
        var user = new BackendUser { UserName = name, Password = password, Acl = new BackendAcl() };
        fill?.Invoke(user);
        BackendException? error = null;
        bool done = false;
        user.SignUpAsync(e => { error = e; done = true; });
        env.StepUntil(() => done);
        return error;
    }

    /// <summary>
    /// Turns a callback call into a blocking one. The start action must pass the given callback on,
    /// or the wait cannot end normally; the separate done flag is needed because a null error means
    /// success.
    /// </summary>
    private static BackendException? Await(BackendTestWorld env, Action<Action<BackendException?>> start)
    {
        BackendException? error = null;
        bool done = false;
        start(e => { error = e; done = true; });
        env.StepUntil(() => done);
        return error;
    }

    /// <summary>
    /// The platform attribute is there for File.GetUnixFileMode, which Windows does not support; it
    /// informs the analyzer and does not skip the test.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task Sign_up_makes_the_current_user_who_survives_a_restart_in_an_owner_only_file_until_log_out()
    {
        var name = NewName();
        var dataDir = Directory.CreateTempSubdirectory("tempo-session-").FullName;
        // Both worlds use this one data directory, so disposing the first and opening the second
        // plays the part of a restart.
        using (var env = new BackendTestWorld(_server.BackendAddress, dataDirectory: dataDir))
        {
            Assert.Null(BackendUser.CurrentUser);
            Assert.Null(SignUp(env, name, "secret-one", u => u["nickname"] = "taro"));

            var current = BackendUser.CurrentUser;
            Assert.NotNull(current);
            Assert.Equal(name, current.UserName);
            Assert.NotNull(current.ObjectId);
            var file = Path.Combine(dataDir, "backend-session.json");
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            // The saved session must be enough to restore the user without the password being
            // written to disk.
            Assert.DoesNotContain("secret-one", File.ReadAllText(file));
        }

        using (var again = new BackendTestWorld(_server.BackendAddress, dataDirectory: dataDir))
        {
            // No log-in happens in this world; the user comes from the session file alone.
            var restored = BackendUser.CurrentUser;
            Assert.NotNull(restored);
            Assert.Equal(name, restored.UserName);
            Assert.Equal("taro", restored["nickname"]);
            // The restored session still writes.
            restored["nickname"] = "jiro";
            Assert.Null(Await(again, restored.SaveAsync));

            Assert.Null(Await(again, BackendUser.LogOutAsync));
            Assert.Null(BackendUser.CurrentUser);
            Assert.False(File.Exists(Path.Combine(dataDir, "backend-session.json")));
        }
        // Read from the server's own data, which shows that the write made with the restored
        // session really arrived there.
        Assert.Equal("jiro", (await _server.UserAsync(name))!.Fields["nickname"]!.GetValue<string>());
        Directory.Delete(dataDir, true);
    }

    [Fact]
    public void Log_in_takes_the_backend_copy_of_the_user_and_a_wrong_password_or_unknown_name_is_E401002()
    {
        var name = NewName();
        using var env = new BackendTestWorld(_server.BackendAddress);
        Assert.Null(SignUp(env, name, "right-password", u => u["nickname"] = "hana"));
        // Logged out first, so that the later check for no current user shows that failed log-ins
        // leave nobody logged in.
        Assert.Null(Await(env, BackendUser.LogOutAsync));

        Assert.Equal("E401002", Await(env, cb => BackendUser.LogInAsync(name, "wrong-password", cb))?.Code);
        // An unknown name gives the same code as a wrong password, so the answer does not reveal
        // which names exist.
        Assert.Equal("E401002", Await(env, cb => BackendUser.LogInAsync(NewName(), "right-password", cb))?.Code);
        Assert.Null(BackendUser.CurrentUser);

        Assert.Null(Await(env, cb => BackendUser.LogInAsync(name, "right-password", cb)));
        // The new user object was given only a name and password, so the nickname must have come
        // with the backend's answer.
        Assert.Equal("hana", BackendUser.CurrentUser!["nickname"]);
        Assert.Contains("nickname", BackendUser.CurrentUser.Keys);
        // The local copy holds the field, so an add is refused there and then, and nothing is sent.
        var refused = Assert.Throws<BackendException>(() => BackendUser.CurrentUser.Add("nickname", "other"));
        Assert.Equal(BackendErrorCodes.FieldExists, refused.Code);
        // The name is already taken, and a different password does not change that.
        Assert.Equal("E409001", SignUp(env, name, "any")?.Code);
    }

    [Fact]
    public void Records_are_created_updated_found_ordered_limited_and_counted()
    {
        using var env = new BackendTestWorld(_server.BackendAddress);
        Assert.Null(SignUp(env, NewName(), "pw"));
        var mine = new List<BackendObject>();
        foreach (var (name, score) in new[] { ("a", 10), ("b", 30), ("c", 20), ("d", 30) })
        {
            var record = new BackendObject("Board") { ["username"] = name, ["score"] = score };
            mine.Add(record);
            record.SaveAsync();
        }
        // The four saves were started without callbacks, so the test lets the queue run empty; a
        // record has its ObjectId only once its save is answered.
        env.Settle();
        Assert.All(mine, r => Assert.NotNull(r.ObjectId));

        // Raises a from 10 to 40. The scores are then 40, 30, 20 and 30, so the top three are a,
        // followed by b and d, and c drops out.
        mine[0]["score"] = 40;
        Assert.Null(Await(env, mine[0].SaveAsync));

        IReadOnlyList<BackendObject>? found = null;
        var top = new BackendQuery("Board").OrderByDescending("score");
        top.Limit = 3;
        top.FindAsync((list, e) => { Assert.Null(e); found = list; });
        env.StepUntil(() => found is not null);
        Assert.NotNull(found);
        Assert.Equal("a", found[0]["username"]);
        Assert.Equal(["b", "d"], found.Skip(1).Select(r => (string)r["username"]!).Order()); // a tie: the backend's stable order
        // The score was set as an int but is read back as a long, which callers must expect when
        // they cast.
        Assert.Equal(40L, found[0]["score"]);
        // Keys lists the fields set by the caller and leaves out members such as objectId.
        Assert.Equal(["score", "username"], found[0].Keys.Order());

        // Starts at -1 because 0 is a valid count, and the wait has to tell an answer from none.
        int count = -1;
        new BackendQuery("Board").WhereGreaterThan("score", 20).CountAsync((n, e) => { Assert.Null(e); count = n; });
        env.StepUntil(() => count >= 0);
        // The comparison is strict: 40, 30 and 30 count, while c with exactly 20 does not.
        Assert.Equal(3, count);

        found = null;
        new BackendQuery("Board").WhereEqualTo("username", "c").FindAsync((list, e) => found = list);
        env.StepUntil(() => found is not null);
        Assert.Equal(mine[2].ObjectId, Assert.Single(found!).ObjectId);
    }

    [Theory]
    [InlineData("a\"&limit=1&where={}")]
    [InlineData("名前 with spaces + plus/slash?")]
    [InlineData("{\"$gt\":0}")]
    public async Task Values_with_query_syntax_in_them_only_ever_match_themselves(string name)
    {
        // The plain row is the control: if the name were taken as query syntax instead of a value,
        // the search could return that row too, or miss its own.
        await _server.SeedRankingAsync(("one", 5, name), ("plain", 6, "plain"));
        using var env = new BackendTestWorld(_server.BackendAddress);
        IReadOnlyList<BackendObject>? found = null;
        new BackendQuery("Ranking").WhereEqualTo("nickname", name).FindAsync((list, e) => { Assert.Null(e); found = list; });
        env.StepUntil(() => found is not null);
        Assert.Equal(name, Assert.Single(found!)["nickname"]);
    }

    [Fact]
    public void Requests_go_out_one_at_a_time_in_order_so_a_write_made_right_after_the_sign_up_carries_its_session()
    {
        using var env = new BackendTestWorld(_server.BackendAddress);
        // The callbacks note the thread they run on, to be compared with this one: they must
        // arrive on the thread that steps the frames, where game objects may be touched.
        int mainThread = Environment.CurrentManagedThreadId;
        var order = new List<string>();
        var user = new BackendUser { UserName = NewName(), Password = "pw" };
        user.SignUpAsync(e => { Assert.Null(e); order.Add("signup:" + Environment.CurrentManagedThreadId); });
        // Saved before the sign-up has been answered. It works only because the queue holds the
        // request back until the session exists.
        var record = new BackendObject("Ranking") { ["username"] = user.UserName, ["score"] = 0 };
        record.SaveAsync(e => { Assert.Null(e); order.Add("create:" + Environment.CurrentManagedThreadId); });
        int count = -1;
        new BackendQuery("Ranking").WhereEqualTo("username", user.UserName).CountAsync((n, _) => { count = n; order.Add("count:" + Environment.CurrentManagedThreadId); });
        env.Settle();

        Assert.Equal([$"signup:{mainThread}", $"create:{mainThread}", $"count:{mainThread}"], order);
        // The count finds the record, so it was not sent until the create before it had finished.
        Assert.Equal(1, count);
    }

    [Fact]
    public void Writes_without_a_session_are_refused_before_anything_is_sent()
    {
        using var env = new BackendTestWorld(_server.BackendAddress);
        var record = new BackendObject("Ranking") { ["score"] = 1 };
        // The refusal arrives through the callback like any other error, so callers need no
        // separate try block for a missing session.
        Assert.Equal(BackendErrorCodes.NoSession, Await(env, record.SaveAsync)?.Code);
        Assert.Null(record.ObjectId);
        // Log-out with nobody logged in has nothing to end.
        Assert.Null(Await(env, BackendUser.LogOutAsync));
    }

    [Fact]
    public void The_address_falls_back_to_the_app_server_address_and_none_at_all_is_a_clear_error()
    {
        using (var env = new BackendTestWorld(null, settings: new() { ["AppServer:BaseAddress"] = _server.RootAddress, ["Backend:BaseAddress"] = "" }))
        {
            // Only the app server's root address is usable here, and the client derives the
            // backend's address from it.
            Assert.Equal(_server.BackendAddress, env.Client.ResolveBaseAddress());
            // E401002 is the backend's own answer to an unknown name, so getting it proves that
            // the derived address reaches the backend.
            Assert.Equal("E401002", Await(env, cb => BackendUser.LogInAsync(NewName(), "pw", cb))?.Code);
        }
        using (var env = new BackendTestWorld(null))
        {
            Assert.Equal(BackendErrorCodes.NotConfigured, Await(env, cb => BackendUser.LogInAsync("x", "pw", cb))?.Code);
        }
    }

    /// <summary>
    /// The columns are a label for the test name, the status, the body, the delay in milliseconds
    /// and the expected code. A body that cannot be used gives InvalidReply even with status 200,
    /// an error body with a code passes that code through, and the 3000 ms delay outlasts the
    /// half-second time-out set in the test.
    /// </summary>
    public static TheoryData<string, int, string, int, string> BadAnswers => new()
    {
        { "not JSON", 200, "<html>hello</html>", 0, BackendErrorCodes.InvalidReply },
        { "a JSON list", 200, "[1,2]", 0, BackendErrorCodes.InvalidReply },
        { "no session in the answer", 200, "{\"objectId\":\"x\"}", 0, BackendErrorCodes.InvalidReply },
        { "an error without a code", 502, "Bad Gateway", 0, BackendErrorCodes.InvalidReply },
        { "the backend's own code", 429, "{\"code\":\"E429001\",\"error\":\"too many\"}", 0, "E429001" },
        { "no answer in time", 200, "{}", 3000, BackendErrorCodes.NetworkFailure },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void Answers_the_backend_never_gives_end_in_a_clear_error_and_leave_nobody_logged_in(string _, int status, string body, int delayMs, string code)
    {
        using var stub = new StubAppServer { Status = status, Text = body, Delay = TimeSpan.FromMilliseconds(delayMs) };
        using var env = new BackendTestWorld(stub.BaseAddress, settings: new() { ["Backend:TimeoutSeconds"] = "0.5" });
        Assert.Equal(code, Await(env, cb => BackendUser.LogInAsync("someone", "pw", cb))?.Code);
        Assert.Null(BackendUser.CurrentUser);
        // The queue goes on after a failure.
        Assert.Equal(code, Await(env, cb => BackendUser.LogInAsync("someone", "pw", cb))?.Code);
    }

    /// <summary>
    /// The addresses fail in different ways: one is no URI, one has a scheme other than HTTP, and
    /// one leaves its IPv6 bracket open.
    /// </summary>
    [Theory]
    [InlineData("not an address")]
    [InlineData("ftp://127.0.0.1/backend")]
    [InlineData("http://[::1")]
    public void An_address_that_is_no_http_address_is_a_clear_error_and_the_callback_still_comes(string address)
    {
        using var env = new BackendTestWorld(address);
        Assert.Equal(BackendErrorCodes.NotConfigured, Await(env, cb => BackendUser.LogInAsync("x", "pw", cb))?.Code);
        int count = -1;
        BackendException? error = null;
        new BackendQuery("Ranking").CountAsync((n, e) => { count = n; error = e; });
        env.StepUntil(() => error is not null);
        // On failure the callback gets a count of 0 together with the error, so a caller must look
        // at the error before trusting the number.
        Assert.Equal(0, count);
    }

    [Fact]
    public void An_unreachable_backend_is_a_network_failure()
    {
        // Port 1 on loopback normally has no listener, so the connection is refused. The address
        // itself is well formed, which is why the code differs from NotConfigured.
        using var env = new BackendTestWorld("http://127.0.0.1:1/backend");
        Assert.Equal(BackendErrorCodes.NetworkFailure, Await(env, cb => BackendUser.LogInAsync("x", "pw", cb))?.Code);
    }

    /// <summary>
    /// The contents are damaged in different ways: text that is no JSON, a known version with
    /// members missing, and a version of the wrong type.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("{\"version\":1,\"objectId\":\"abc\"}")]
    [InlineData("{\"version\":\"one\"}")]
    public void A_damaged_saved_session_is_set_aside_with_an_error_and_nobody_is_logged_in(string content)
    {
        var dataDir = Directory.CreateTempSubdirectory("tempo-session-").FullName;
        // Written before the world opens, so the client finds it as if an earlier run had left it.
        File.WriteAllText(Path.Combine(dataDir, "backend-session.json"), content);
        using (var env = new BackendTestWorld(_server.BackendAddress, dataDirectory: dataDir))
        {
            Assert.Null(BackendUser.CurrentUser);
            Assert.Contains(env.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("damaged"));
            // The damaged file is kept under another name with its content unchanged, so it can
            // still be examined.
            Assert.Equal(content, File.ReadAllText(Path.Combine(dataDir, "backend-session.json.damaged")));
        }
        Directory.Delete(dataDir, true);
    }

    [Fact]
    public void Fields_refuse_what_the_backend_cannot_hold_and_the_members_it_keeps()
    {
        // No world or server is needed, because fields are checked when they are assigned and not
        // when the record is saved.
        var record = new BackendObject("Ranking");
        Assert.Throws<ArgumentException>(() => record["score"] = double.NaN);
        Assert.Throws<ArgumentException>(() => record["when"] = DateTime.Now);
        // The backend manages objectId itself, and the password has its own property on the user,
        // so neither can be set as an ordinary field.
        Assert.Throws<ArgumentException>(() => record["objectId"] = "x");
        Assert.Throws<ArgumentException>(() => new BackendUser()["password"] = "x");
        // Reading a field that was never set throws instead of returning null.
        Assert.Throws<KeyNotFoundException>(() => record["missing"]);
        // The refused assignments must leave no trace, or a later save would send them.
        Assert.Empty(record.Keys);
    }
}

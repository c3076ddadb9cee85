/*
 * Drives LoginManager inside a BackendTestWorld against a live test server. Each test starts an
 * identity, builds the scene objects the manager looks up by name, calls Login, setName or Quit,
 * and checks the log, the preferences and the server's records. Work done at once is asserted
 * directly after the call; work that needs the backend is asserted after Settle, which steps until
 * all requests and callbacks are done.
 */
using TempoTower.Game.Online;
using TempoTower.Runtime;
using TempoTower.Runtime.Backend;

namespace TempoTower.Game.Tests.Online;

/// <summary>The stage-select screen's log-in, nickname entry and log-out at quit, against the real backend.</summary>
[Collection("Account")]
public sealed class LoginManagerTests : IAsyncLifetime
{
    private BackendTestServer _server = null!;

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one gets its own server
    /// and empty database.
    /// </summary>
    public async Task InitializeAsync() => _server = await BackendTestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private static GameObject NicknameWindow()
    {
        var stageSelect = new GameObject("StageSelect");
        var canvas = new GameObject("Canvas");
        canvas.Transform.SetParent(stageSelect.Transform);
        var window = new GameObject("RankingName");
        window.Transform.SetParent(canvas.Transform);
        // Starts hidden, so an active window afterwards can only be the manager's doing.
        window.SetActive(false);
        return window;
    }

    /// <summary>
    /// Builds the text label as a child of the input object; setName takes the nickname from this
    /// label.
    /// </summary>
    private static Text TypedNickname(string text)
    {
        var input = new GameObject("RankingNameInput");
        var label = new GameObject("Text");
        label.Transform.SetParent(input.Transform);
        var t = label.AddComponent<Text>();
        t.Content = text;
        return t;
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("taro", false)]
    public void Login_opens_the_nickname_window_only_without_a_stored_nickname(string? stored, bool opens)
    {
        using var env = new BackendTestWorld(_server.BackendAddress);
        // Comes before Login because the account is signed up under this uuid.
        env.StartIdentity();
        if (stored is not null) env.Prefs.SetString("usernickname", stored);
        var window = NicknameWindow();
        var manager = new GameObject("LoginManager").AddComponent<LoginManager>();

        manager.Login();

        // The window does not wait for the log-in.
        Assert.Equal(opens, window.ActiveSelf);
        Assert.True(env.Log.Has("Start Login"));
        env.Settle();
        Assert.True(env.Log.Has("anonymous signup"));
    }

    [Fact]
    public void A_disk_that_refuses_the_first_save_of_the_account_secret_still_opens_the_nickname_window_and_signs_up()
    {
        // Each explicit save throws, so Login has to carry on past the error to reach the window
        // and the sign-up.
        var store = new FailingDiskStore();
        using var env = new BackendTestWorld(_server.BackendAddress, prefs: store);
        env.StartIdentity();
        var window = NicknameWindow();
        var manager = new GameObject("LoginManager").AddComponent<LoginManager>();

        manager.Login();

        Assert.True(window.ActiveSelf);
        // The secret is in the store and goes to disk with its next flush; the error names the disk, never the secret.
        var secret = store.GetString(UserAuth.SecretKey);
        Assert.Equal(15, secret.Length);
        Assert.Contains(env.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("No space left on device", StringComparison.Ordinal));
        Assert.DoesNotContain(env.Log.Lines, l => l.Message.Contains(secret, StringComparison.Ordinal));
        env.Settle();
        Assert.True(env.Log.Has("anonymous signup"));
        // Sign-up must keep the secret already stored; a replaced one would no longer match the
        // account.
        Assert.Equal(secret, store.GetString(UserAuth.SecretKey));
    }

    [Fact]
    public async Task setName_stores_the_nickname_first_then_registers_it()
    {
        using var env = new BackendTestWorld(_server.BackendAddress);
        var uuid = env.StartIdentity();
        var manager = new GameObject("LoginManager").AddComponent<LoginManager>();
        manager.Login();
        env.Settle();
        // A separate object from the typed label: setName copies the nickname into it, which is
        // checked below.
        var field = new GameObject("ranking_name_input").AddComponent<InputField>();
        TypedNickname("さくら");

        manager.setName();
        // Checked before Settle, so the nickname is stored locally without waiting for the server.
        Assert.Equal("さくら", env.Prefs.GetString("usernickname"));
        env.Settle();

        Assert.True(env.Log.Has("nickname save"));
        Assert.Equal("さくら", field.Content);
        // Reads the server's own record, found by the uuid as user name, to show the nickname
        // really arrived.
        Assert.Equal("さくら", (await _server.UserAsync(uuid))!.Fields["nickname"]!.GetValue<string>());
    }

    [Fact]
    public void setName_without_a_current_user_stores_the_nickname_and_sends_nothing()
    {
        using var env = new BackendTestWorld(_server.BackendAddress);
        env.StartIdentity();
        var manager = new GameObject("LoginManager").AddComponent<LoginManager>();
        // Login is not called here, so there is no user to register the empty nickname for.
        TypedNickname("");

        manager.setName();

        // GetString gives "" for a missing key too, so only HasKey proves that the empty nickname
        // was stored.
        Assert.True(env.Prefs.HasKey("usernickname"));
        Assert.Equal("", env.Prefs.GetString("usernickname"));
        Assert.Equal(0, env.Client.PendingRequests);
    }

    [Fact]
    public void Quitting_logs_the_account_out()
    {
        using var env = new BackendTestWorld(_server.BackendAddress);
        env.StartIdentity();
        var manager = new GameObject("LoginManager").AddComponent<LoginManager>();
        manager.Login();
        env.Settle();
        Assert.NotNull(BackendUser.CurrentUser);
        env.World.Step(0f);

        env.World.Quit();
        // The quit itself waited for the log-out: it is answered before any further frame.
        Assert.Equal(0, env.Client.PendingRequests);
        // The session file must already be gone when Quit returns, since a real quit has no later
        // frame to delete it in.
        Assert.False(File.Exists(Path.Combine(env.World.DataDirectory, "backend-session.json")));
        env.Settle();

        Assert.True(env.Log.Has("logout"));
        Assert.Null(BackendUser.CurrentUser);
        // Checked again after settling, so a late callback that wrote the session back would be
        // caught.
        Assert.False(File.Exists(Path.Combine(env.World.DataDirectory, "backend-session.json")));
    }
}

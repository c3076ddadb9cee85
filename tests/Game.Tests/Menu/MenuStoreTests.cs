/*
 * Drives the menu scene frame by frame against a real server, tapping objects by path and reading
 * back state names, texts and global variables. xUnit creates the class anew for every test, so
 * InitializeAsync starts a server over an empty data folder and DisposeAsync takes both away; no
 * gold or purchase carries over. A test then builds a MenuWorld on the server's address, loads the
 * menu and waits for the flow to reach "Online" before it taps. Server replies are awaited with
 * WaitFor, which holds the game clock still; whatever depends on game time is stepped by hand.
 */
using TempoTower.Game.Scenes.Menu;
using TempoTower.Game.Scenes.Play;
using TempoTower.Game.Stage;
using TempoTower.Game.Tests.Online;
using TempoTower.Server.Hosting;

namespace TempoTower.Game.Tests.Menu;

/// <summary>The store tab and the stage select's ranking against the real app server and backend on a loopback port.</summary>
[Collection("Localization")]
public sealed class MenuStoreTests : IAsyncLifetime
{
    /// <summary>
    /// Prefix for the window's children: Window + "/Buy" is the path of its buy button.
    /// </summary>
    private const string Window = "Store/Canvas/MiniItemBuyWindow";

    private readonly string _dataDir = Directory.CreateTempSubdirectory("tempo-menu-store-").FullName;
    private GameServer _server = null!;

    public async Task InitializeAsync()
    {
        var options = new ServerStartOptions { DataDirectory = _dataDir, ConfigureLogging = _ => { } };
        // MenuWorld gives the client the same two OnlineWorld values. Change them on one side only
        // and the two ends no longer share a cipher.
        options.Configuration["AppServer:CipherKey"] = OnlineWorld.Key;
        options.Configuration["AppServer:CipherIV"] = OnlineWorld.Iv;
        // Log-ins here need no strong hashing; keep them quick on a busy test machine.
        options.Configuration["Backend:PasswordIterations"] = "1000";
        _server = await GameServerHost.StartAsync(options);
    }

    public async Task DisposeAsync()
    {
        // The server stops before its folder is deleted, so its files are no longer in use. A file
        // still held raises IOException, which leaves the folder behind without failing the test.
        await _server.DisposeAsync();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Returns a world already online with the store tab open; the caller disposes it. A nickname
    /// is stored before the scene loads, so the player is not a nameless one.
    /// </summary>
    private MenuWorld OpenStore()
    {
        var env = new MenuWorld(_server.BaseAddress.ToString().TrimEnd('/'));
        env.World.Prefs.SetString("usernickname", "tester");
        env.Load(MenuScene.Name);
        env.WaitFor(() => Flow(env) == "Online");
        env.Tap("Footer/StoreTab");
        return env;
    }

    /// <summary>
    /// "Connect" while a fetch runs, "Online" once its data is in.
    /// </summary>
    private static string Flow(MenuWorld env) => env.Machine("MenuFlow").ActiveStateName;

    /// <summary>
    /// "Browse" with the window closed, "Window" when a card has opened it, then "Bought" or
    /// "Refused" after the reply.
    /// </summary>
    private static string Store(MenuWorld env) => env.Machine("Store").ActiveStateName;

    /// <summary>
    /// At throws when the path does not exist, so false means that the card is there and its badge
    /// is hidden.
    /// </summary>
    private static bool Owned(string id) => MenuWorld.At("Store/Canvas/Shelf/Item" + id + "/Owned").ActiveSelf;

    /// <summary>Buys what the card shows and waits for the server's answer and, after a success, the fresh data.</summary>
    private static void Buy(MenuWorld env, string id)
    {
        // The card must be on the page now shown, with the window closed: Tap fails for an object
        // that is not on screen.
        env.Tap("Store/Canvas/Shelf/Item" + id);
        Assert.Equal("Window", Store(env));
        // Events keeps the broadcasts of earlier fetches, so the count is taken before the
        // purchase and a new one shows as a higher number.
        int fetches = env.Events.Count(e => e == "CONNECT_COMPLETE");
        env.Tap(Window + "/Buy");
        // Either outcome ends the wait, and the window stays open on it; the caller asserts which
        // one it was.
        env.WaitFor(() => Store(env) is "Bought" or "Refused");
        if (Store(env) == "Bought") env.WaitFor(() => env.Events.Count(e => e == "CONNECT_COMPLETE") > fetches && Flow(env) == "Online");
    }

    [Fact]
    public void A_villager_bought_shows_as_owned_after_the_data_is_fetched_again()
    {
        using var env = OpenStore();
        Assert.Equal([1001, 1002, 1003], env.Globals.GetFsmArray(GameVariables.CharacterNo).IntValues());
        env.Tap("Store/Canvas/VillagersTab");
        Assert.False(Owned("1005"));

        env.Tap("Store/Canvas/Shelf/Item1005");
        Assert.True(MenuWorld.At(Window).ActiveSelf);
        Assert.Equal("100", MenuWorld.TextAt(Window + "/Kakaku"));
        // The digit is the full-width １; an ASCII 1 would not match.
        Assert.Equal("１個", MenuWorld.TextAt(Window + "/Kosuu"));
        // Each villager has a name and a line about it.
        Assert.Equal("そら", MenuWorld.TextAt(Window + "/Title"));
        Assert.Equal("くもに さわるのが ゆめ", MenuWorld.TextAt(Window + "/Setumei"));
        // Buy starts by tapping the card, so the window opened for reading has to be closed first.
        env.Tap(Window + "/Cancel");
        Buy(env, "1005");

        Assert.Equal("Bought", Store(env));
        Assert.Equal("かいました！", MenuWorld.TextAt(Window + "/Status"));
        Assert.Contains("BUY_SUCCESS", env.Events);
        // Fetched again, the owned list holds each villager once.
        Assert.Equal([1001, 1002, 1003, 1005], env.Globals.GetFsmArray(GameVariables.CharacterNo).IntValues());
        Assert.True(Owned("1005"));
        // A villager can be bought once, so the button goes dead; for a whistle it stays live and
        // the next test presses it again.
        Assert.False(MenuWorld.At(Window + "/Buy").GetComponent<Runtime.Button>()!.Interactable);
        env.Tap(Window + "/Cancel");
        Assert.False(MenuWorld.At(Window).ActiveSelf);
        Assert.Equal("Browse", Store(env));
    }

    [Fact]
    public void Items_count_up_and_a_purchase_beyond_the_gold_is_refused()
    {
        // The gold runs 500 - 50 - 50 - 300 = 100, which cannot pay for the last villager at 300.
        using var env = OpenStore();                             // 500 gold to start
        Buy(env, "2");                                           // a whistle, 50
        Assert.Equal("Bought", Store(env));
        Assert.Equal("50", MenuWorld.TextAt(Window + "/Kakaku"));
        Assert.Equal("item_whistle", MenuWorld.At(Window + "/ItemImage").GetComponent<Runtime.Image>()!.Sprite!.Texture.Name);
        Assert.Equal(1, env.Globals.GetFsmInt(GameVariables.WhistleNum).Value);
        Assert.Contains("x1", MenuWorld.TextAt("Store/Canvas/Holdings"));
        // A second whistle from the same window: bought again, and the line counts both.
        int fetches = env.Events.Count(e => e == "CONNECT_COMPLETE");
        // The store already stands at "Bought" from the first whistle, so that state alone would
        // end the wait at once. Only a further completed fetch proves the second purchase.
        env.Tap(Window + "/Buy");
        env.WaitFor(() => env.Events.Count(e => e == "CONNECT_COMPLETE") > fetches && Flow(env) == "Online" && Store(env) == "Bought");
        Assert.Equal("かいました！ x2", MenuWorld.TextAt(Window + "/Status"));
        Assert.Equal(2, env.Globals.GetFsmInt(GameVariables.WhistleNum).Value);
        env.Escape();                                            // closes the window first
        Assert.False(MenuWorld.At(Window).ActiveSelf);
        Assert.True(MenuWorld.At("Store").ActiveSelf);

        env.Tap("Store/Canvas/VillagersTab");
        env.Tap("Store/Canvas/NextPage");
        env.Tap("Store/Canvas/NextPage");
        Buy(env, "1031");                                        // 300: 100 left
        Assert.Equal("Bought", Store(env));
        env.Tap(Window + "/Cancel");
        Buy(env, "1030");                                        // 300 more: refused

        Assert.Equal("Refused", Store(env));
        Assert.Contains("BUY_FAILURE", env.Events);
        // The refusal says why.
        Assert.Equal("ゴールドがたりません", MenuWorld.TextAt(Window + "/Status"));
        Assert.False(Owned("1030"));
        Assert.True(Owned("1031"));
        Assert.DoesNotContain(1030, env.Globals.GetFsmArray(GameVariables.CharacterNo).IntValues());
    }

    /// <summary>
    /// Checks only the mapping from reply text to language key. An empty reply has a key of its
    /// own, apart from the refusals.
    /// </summary>
    [Theory]
    [InlineData("not enough gold", "store_not_enough")]
    [InlineData("already owned", "store_already_owned")]
    [InlineData("", "store_no_answer")]
    [InlineData("unknown item", "store_refused")]
    public void A_refusal_is_explained_by_the_server_s_reason(string reply, string key)
    {
        Assert.Equal(key, MenuShop.RefusalKey(reply));
    }

    [Fact]
    public void The_stage_select_logs_in_asks_for_a_nickname_and_shows_the_ranking()
    {
        // No nickname is stored here, unlike in OpenStore, so opening the stage select brings up
        // the name panel.
        using var env = new MenuWorld(_server.BaseAddress.ToString().TrimEnd('/'));
        env.Load(MenuScene.Name);
        env.WaitFor(() => Flow(env) == "Online");
        Assert.False(MenuWorld.At("RankingNameInput").ActiveSelf);

        env.Tap("Footer/StageTab");
        Assert.True(MenuWorld.At("StageSelect/Canvas/RankingName").ActiveSelf);
        // The input field is a root object outside the panel and appears a frame after it, hence
        // the extra frame.
        env.Frames(1);
        Assert.True(MenuWorld.At("RankingNameInput").ActiveSelf);
        MenuWorld.At("RankingNameInput/Text").GetComponent<Runtime.InputField>()!.Content = "Mika";
        env.Tap("StageSelect/Canvas/RankingName/Ok");
        Assert.Equal("Mika", env.World.Prefs.GetString("usernickname"));
        Assert.False(MenuWorld.At("StageSelect/Canvas/RankingName").ActiveSelf);

        // Game time runs here: the ranking is asked for a moment after the log-in.
        var until = DateTime.UtcNow.AddSeconds(15);
        // WaitFor would stop the clock that the ranking's delay runs on, so frames are stepped
        // here and the sleep gives the server real time to answer. In a row, rank_obj_name shows
        // the score and rank_obj_score the nickname. Running out of time fails nothing here; the
        // asserts below do that.
        while (DateTime.UtcNow < until && !(MenuWorld.At("rank_obj_1").ActiveSelf && MenuWorld.TextAt("rank_obj_1/rank_obj_name") == "0"))
        {
            env.World.Step(0f);
            Thread.Sleep(2);
        }

        Assert.Equal("1位", MenuWorld.TextAt("rank_txt"));
        Assert.Equal("0", MenuWorld.TextAt("hiscore_txt"));
        Assert.True(MenuWorld.At("rank_obj_1").ActiveSelf);
        Assert.Equal("0", MenuWorld.TextAt("rank_obj_1/rank_obj_name"));
        // Rows are roots of their own, shown only with the stage select.
        env.Tap("Footer/HomeTab");
        env.Frames(1);
        Assert.False(MenuWorld.At("rank_obj_1").ActiveSelf);
    }

    [Fact]
    public void A_nickname_typed_and_entered_shows_on_the_ranking_at_once_and_a_change_follows_it()
    {
        using var env = new MenuWorld(_server.BaseAddress.ToString().TrimEnd('/'));
        env.Load(MenuScene.Name);
        env.WaitFor(() => Flow(env) == "Online");
        env.Tap("Footer/StageTab");
        env.Frames(1);
        // The log-in (a sign-up on this first start) and the player's ranking row come first.
        env.WaitFor(() => env.Log.Contains(Runtime.LogLevel.Debug, "currentRank = "));

        // Typed past its twelve letters, the field keeps twelve and says so; Enter hands the name in.
        var typed = MenuWorld.At("RankingNameInput/Text").GetComponent<Runtime.InputField>()!;
        // Typed text and Enter go to the focused field, so focus is set before each.
        typed.Focus();
        env.World.Input.Type("Mikaaaaaaaaaa-too-long");
        env.Frames(2);
        Assert.Equal("Mikaaaaaaaaa", typed.Content);
        Assert.Equal("12文字までです。それより後は入りません。", MenuWorld.TextAt("RankingNameInput/NameLength"));
        typed.Content = "Mika";
        typed.Focus();
        env.World.Input.StrikeKey(Runtime.Key.Enter);
        env.Frames(1);
        Assert.False(MenuWorld.At("StageSelect/Canvas/RankingName").ActiveSelf);
        Assert.Equal("Mika", env.World.Prefs.GetString("usernickname"));

        // No score saved yet, and the row already carries the name.
        env.WaitFor(() => MenuWorld.TextAt("rank_obj_1/rank_obj_score") == "Mika");

        // A second field, on the ranking itself, changes a name that was already given.
        var field = MenuWorld.At("StageSelect/Canvas/Ranking/ranking_name_input").GetComponent<Runtime.InputField>()!;
        field.Content = "Mika2";
        field.Focus();
        env.World.Input.StrikeKey(Runtime.Key.Enter);
        env.Frames(1);
        // Game time stands still during this wait, so the new name has to arrive without waiting
        // for the timed refresh.
        env.WaitFor(() => MenuWorld.TextAt("rank_obj_1/rank_obj_score") == "Mika2");
        Assert.Equal("Mika2", env.World.Prefs.GetString("usernickname"));
        Assert.Equal("0", MenuWorld.TextAt("rank_obj_1/rank_obj_name"));
    }

    [Fact]
    public void A_first_visit_to_the_stage_select_puts_the_new_player_in_the_ranking_once()
    {
        using var env = new MenuWorld(_server.BaseAddress.ToString().TrimEnd('/'));
        env.World.Prefs.SetString("usernickname", "tester");
        env.Load(MenuScene.Name);
        env.WaitFor(() => Flow(env) == "Online");
        env.Tap("Footer/StageTab");

        // The ranking is first shown a game second after the log-in, before a first start's
        // log-in, sign-up and record have come back; then it is refreshed twice.
        var start = env.World.Clock.TimeAsDouble;
        var until = DateTime.UtcNow.AddSeconds(20);
        while (env.World.Clock.TimeAsDouble - start < 2 * MenuMachines.RankingRefreshSeconds + 2 && DateTime.UtcNow < until)
        {
            env.World.Step(0f);
            // Without a sleep the first frames outrun the network, so the ranking is asked for
            // before the log-in has come back. Half a game second past that delay, the sleeps let
            // the replies in.
            if (env.World.Clock.TimeAsDouble - start > MenuMachines.RankingDelaySeconds + 0.5) Thread.Sleep(2);
        }
        env.WaitFor(() => MenuWorld.TextAt("rank_obj_1/rank_obj_name") == "0");
        env.Frames(5);

        Assert.Equal("0", MenuWorld.TextAt("rank_obj_1/rank_obj_name"));
        // A player entered twice would fill the second row; "-" shows that it is empty.
        Assert.Equal("-", MenuWorld.TextAt("rank_obj_2/rank_obj_score"));
        Assert.Equal("1位", MenuWorld.TextAt("rank_txt"));

        // Logged in: an emptied nickname field asks the backend for nothing.
        Assert.NotNull(Runtime.Backend.BackendUser.CurrentUser);
        MenuWorld.At("StageSelect/Canvas/Ranking/ranking_name_input").GetComponent<Runtime.InputField>()!.Content = " ";
        env.Tap("StageSelect/Canvas/Ranking/ChangeName");
        // A blank name that was passed on would show up as a debug message of just " ". The stored
        // nickname must survive as well.
        Assert.DoesNotContain(env.Log.Messages(Runtime.LogLevel.Debug), m => m == " ");
        Assert.Equal("tester", env.World.Prefs.GetString("usernickname"));
    }

    [Fact]
    public void A_refresh_asked_for_during_a_fetch_waits_for_it_and_counts_nothing_twice()
    {
        using var env = new MenuWorld(_server.BaseAddress.ToString().TrimEnd('/'));
        env.Load(MenuScene.Name);
        env.WaitFor(() => Flow(env) == "Online");
        var controller = MenuWorld.At("MenuFlow").GetComponent<MenuController>()!;

        // The first request moves the flow to "Connect" at once, so the second one arrives in the
        // middle of a fetch.
        controller.RequestRefresh();
        Assert.Equal("Connect", Flow(env));
        controller.RequestRefresh();
        // Three completions: the one at log-in and one for each request. A dropped request would
        // stop the count at two and time out.
        env.WaitFor(() => env.Events.Count(e => e == "CONNECT_COMPLETE") == 3 && Flow(env) == "Online");

        // Three fetches of the same data still give three villagers, not nine, and the value below
        // stays 1 instead of adding up.
        Assert.Equal([1001, 1002, 1003], env.Globals.GetFsmArray(GameVariables.CharacterNo).IntValues());
        Assert.Equal(1, env.Globals.GetFsmInt(GameVariables.Nigiwai).Value);
    }

    [Fact]
    public void A_cleared_stage_is_reported_and_the_menu_then_shows_its_best_score_and_treasure()
    {
        // Autoplay plays the stage, so it is cleared without any input from the test.
        using var env = new MenuWorld(_server.BaseAddress.ToString().TrimEnd('/'), launch: new GameLaunchOptions { Autoplay = "perfect" });
        env.World.Prefs.SetString("usernickname", "tester");
        env.Load(MenuScene.Name);
        env.WaitFor(() => Flow(env) == "Online");
        Assert.Equal("-", MenuWorld.TextAt("StageSelect/Canvas/Stage_Stage2/Best"));
        Assert.Empty(env.Globals.GetFsmArray(GameVariables.CollectionNo).IntValues());

        env.Tap("Footer/StageTab");
        env.Tap("StageSelect/Canvas/Stage_Stage2");
        Assert.Equal(PlayScene.Name, env.Scene);
        var stage = env.Machine("StageFlow");
        // The stage needs running game time, so WaitFor will not do. At 1/60 second a frame, 30000
        // frames allow 500 game seconds.
        for (int i = 0; i < 30000 && stage.ActiveStateName != "ResultShown"; i++) env.World.Step(0f);
        Assert.Equal("ResultShown", stage.ActiveStateName);
        // Waiting for either broadcast lets a failed upload show at the next assert instead of
        // after the full timeout.
        env.WaitFor(() => env.Events.Contains("SUCCESS_UPLOADED_DATA") || env.Events.Contains("FAIL_UPLOADED_DATA"));
        Assert.Contains("SUCCESS_UPLOADED_DATA", env.Events);
        var result = env.Machine("Canvas/GameClear").Variables;
        // Score and treasure are read before leaving, because the result screen belongs to the
        // play scene.
        var total = result.GetFsmString(GameVariables.StrAllScore).Value;
        var awarded = result.GetFsmInt(GameVariables.OtakaraId).Value;
        // The treasure's picture is named after its number: for 21 the sprite is "21".
        Assert.Equal(awarded.ToString(System.Globalization.CultureInfo.InvariantCulture), ((Runtime.Sprite?)result.GetFsmObject(GameVariables.SetOtakaraImg).Value)?.Name);

        env.Tap("Canvas/GameClear_new/ScoreBoard/Inner/LeaveButton");
        Assert.Equal(MenuScene.Name, env.Scene);
        env.WaitFor(() => Flow(env) == "Online");

        Assert.Equal(total, MenuWorld.TextAt("StageSelect/Canvas/Stage_Stage2/Best"));
        Assert.InRange(awarded, 21, 26);
        // The collection was empty before the stage, so it must now hold the awarded treasure and
        // nothing else.
        Assert.Equal([awarded], env.Globals.GetFsmArray(GameVariables.CollectionNo).IntValues());
        Assert.Empty(env.Log.Messages(Runtime.LogLevel.Error));
        // A missing variable is logged only as a warning, which the check for errors would not
        // catch.
        Assert.DoesNotContain(env.Log.Messages(Runtime.LogLevel.Warning), m => m.Contains("Variable not found", StringComparison.Ordinal));
    }
}

/*
 * Plays the menu as a user would, by taps, keys and frames on a MenuWorld, and reads the result
 * from objects, texts, stored preferences and the game's global variables. Most tests begin with
 * Open, which stores a nickname, runs the test's own preparation, loads the menu and waits until
 * the MenuFlow machine has given up on the server and is Offline. Preparation has to come before
 * the load, because saved values are taken up while the menu opens. Tests of the nickname window,
 * of retrying and of a silent server set up the world themselves, since Open would already have
 * passed the moment they examine.
 */
using TempoTower.Game.Preferences;
using TempoTower.Game.Scenes.Menu;
using TempoTower.Game.Store;
using TempoTower.Game.Scenes.Play;
using TempoTower.Game.Stage;
using TempoTower.Game.Scenes;
using TempoTower.Runtime;

namespace TempoTower.Game.Tests.Menu;

/// <summary>The menu offline (no app server answers): tabs, Escape, the stage select, the collection and the settings.</summary>
[Collection("Localization")]
public class MenuScreenTests
{
    /// <summary>
    /// The object names of the screens. ScreensOn keeps this order in its result.
    /// </summary>
    private static readonly string[] Screens = ["Home", "StageSelect", "Collection", "Store", "Config"];

    /// <summary>
    /// The order matters: the nickname is stored first, so the preparation can still override it,
    /// and both come before the load. Waiting for Offline gives each test a settled menu in which
    /// no connection attempt is still running. The caller owns the returned world and disposes it.
    /// </summary>
    private static MenuWorld Open(Action<MenuWorld>? before = null)
    {
        var env = new MenuWorld();
        // A nickname is stored, so the naming window does not cover the stage select.
        env.World.Prefs.SetString("usernickname", "tester");
        before?.Invoke(env);
        env.Load(MenuScene.Name);
        env.WaitFor(() => env.Machine("MenuFlow").ActiveStateName == "Offline");
        return env;
    }

    /// <summary>
    /// Returns the names of all the screens that are switched on, so comparing with a single name
    /// also proves that the others are off.
    /// </summary>
    private static string[] ScreensOn() => Screens.Where(s => MenuWorld.At(s).ActiveSelf).ToArray();

    [Fact]
    public void Each_footer_tab_shows_its_screen_alone_and_escape_walks_back_to_the_quit_question()
    {
        using var env = Open();
        Assert.Equal(["Home"], ScreensOn());

        // Home comes last because the menu starts there. In this order each tap has to change the
        // screen.
        foreach (var (tab, screen) in new[] { ("Stage", "StageSelect"), ("Collection", "Collection"), ("Store", "Store"), ("Config", "Config"), ("Home", "Home") })
        {
            env.Tap($"Footer/{tab}Tab");
            Assert.Equal([screen], ScreensOn());
        }

        // From here the Escape key is followed step by step: Store goes back to Home, Home asks
        // whether to quit, a further press takes the question away without quitting, and the next
        // one asks again so that Yes can be tapped.
        env.Tap("Footer/StoreTab");
        env.Escape();
        Assert.Equal(["Home"], ScreensOn());
        env.Escape();
        Assert.True(MenuWorld.At("QuitDialog").ActiveSelf);
        env.Escape();
        Assert.False(MenuWorld.At("QuitDialog").ActiveSelf);
        Assert.False(env.World.QuitRequested);
        env.Escape();
        env.Tap("QuitDialog/Yes");
        Assert.True(env.World.QuitRequested);
    }

    [Theory]
    [InlineData("Tutorial")]
    [InlineData("Stage3_Free")]
    [InlineData("Stage5")]
    public void Picking_a_stage_names_it_and_opens_the_play_scene(string stage)
    {
        // A player who has read the tutorial once: Play opens the stage list.
        using var env = Open(e => e.World.Prefs.SetInt(StageTutorial.SeenKey, 1));
        env.Tap("Home/Canvas/PlayButton");
        Assert.Equal(["StageSelect"], ScreensOn());

        env.Tap("StageSelect/Canvas/Stage_" + stage);

        Assert.Equal(PlayScene.Name, env.Scene);
        // One load exactly: a tap that started the scene twice would show up in this counter.
        Assert.Equal(1, env.Loads[PlayScene.Name]);
        // The picked stage reaches the play scene through this global variable, so it must hold
        // the name from the button, including the _Free ending.
        Assert.Equal(stage, env.Globals.GetFsmString(GameVariables.LocalStageName).Value);

        // Leaving the stage comes back to the menu, with the game's variables as they were.
        MenuWorld.At("StageFlow").GetComponent<StagePlayDirector>()!.Leave();
        // The scene change is given one frame to take effect after Leave.
        env.Frames(1);
        Assert.Equal(MenuScene.Name, env.Scene);
        // Open made the first load and the return from the stage the second.
        Assert.Equal(2, env.Loads[MenuScene.Name]);
        Assert.Equal(stage, env.Globals.GetFsmString(GameVariables.LocalStageName).Value);
        // The switched-on villagers are checked as well as the stage name, as both are globals
        // that have to survive two scene changes.
        Assert.Equal(VillagerCatalog.StarterNumbers, env.Globals.GetFsmArray(GameVariables.CharacterConfigOn).IntValues());
    }

    [Theory]
    [InlineData("Home/Canvas/PlayButton", null)]
    [InlineData("Config/Canvas/TutorialButton", "Config")]
    public void A_first_play_and_the_settings_how_to_play_start_the_tutorial_stage(string button, string? tab)
    {
        // No preparation is passed, so the tutorial's seen key is not set and Play counts as a
        // first play. The row with a tab reaches the same stage through the settings button
        // instead.
        using var env = Open();
        if (tab is not null) env.Tap("Footer/" + tab + "Tab");
        env.Tap(button);
        Assert.Equal(PlayScene.Name, env.Scene);
        Assert.Equal("Tutorial", env.Globals.GetFsmString(GameVariables.LocalStageName).Value);
        env.Frames(3);
        // ActiveInHierarchy also needs the parents to be active, so the tutorial must really be
        // showing and not just be switched on under a hidden canvas.
        Assert.True(MenuWorld.At("TutorialCanvas/Tutorial").ActiveInHierarchy);
    }

    [Fact]
    public void The_open_tab_of_each_tab_bar_is_shown_and_every_screen_shows_the_gold()
    {
        using var env = Open();
        // Until the app server has told the gold, nobody knows it.
        Assert.Equal("-", MenuWorld.TextAt("Store/Canvas/Gold/Value"));
        // Set by hand because no server answers in this test. It stands for the gold a reply would
        // have brought.
        env.Globals.GetFsmInt(GameVariables.GoldNum).Value = 1234;
        env.Tap("Footer/StoreTab");
        env.Frames(1);
        var store = MenuWorld.At("Store").GetComponent<MenuTabBar>()!;
        // Shown is the index of the open tab: 0 for the items the store opens with, 1 for the
        // villagers.
        Assert.Equal(0, store.Shown);
        env.Tap("Store/Canvas/VillagersTab");
        env.Frames(1);
        Assert.Equal(1, store.Shown);
        // The colour marks the open tab, so the other tab is checked too. Otherwise both could be
        // gold.
        Assert.Equal(Palette.Gold, MenuWorld.At("Store/Canvas/VillagersTab").GetComponent<Image>()!.Color);
        Assert.Equal(Palette.Wood, MenuWorld.At("Store/Canvas/ItemsTab").GetComponent<Image>()!.Color);
        env.Tap("Footer/CollectionTab");
        env.Tap("Collection/Canvas/TreasuresTab");
        env.Frames(1);
        Assert.Equal(1, MenuWorld.At("Collection").GetComponent<MenuTabBar>()!.Shown);
        // Four of these screens are hidden at this point, and their gold labels must be up to date
        // all the same.
        foreach (var screen in new[] { "Home", "StageSelect", "Collection", "Store", "Config" })
            Assert.Equal("1234", MenuWorld.TextAt(screen + "/Canvas/Gold/Value"));
        env.Globals.GetFsmInt(GameVariables.GoldNum).Value = 1134;
        // Read with no frame stepped since the change, so the label has to follow the variable at
        // once.
        Assert.Equal("1134", MenuWorld.TextAt("Store/Canvas/Gold/Value"));
    }

    [Fact]
    public void A_player_with_no_gold_reads_0_once_the_saved_data_has_come()
    {
        using var env = Open();
        Assert.Equal("-", MenuWorld.TextAt("Home/Canvas/Gold/Value"));
        // Owned villagers arrive while the gold variable is left alone. That is enough to count as
        // saved data having come, and the gold turns from the unknown "-" into a real 0.
        env.Globals.GetFsmArray(GameVariables.CharacterNo).Replace(new object?[] { 1001, 1002, 1003 });
        env.Frames(1);
        Assert.Equal("0", MenuWorld.TextAt("Home/Canvas/Gold/Value"));
    }

    [Fact]
    public void The_villager_switches_say_which_way_they_are_set()
    {
        using var env = Open();
        env.Tap("Footer/ConfigTab");
        // The villager starts switched on because nothing is saved. One tap must change the word
        // on the switch as well as the setting.
        Assert.Equal("オン", MenuWorld.TextAt("Config/Canvas/On1001/State"));
        env.Tap("Config/Canvas/On1001");
        Assert.Equal("オフ", MenuWorld.TextAt("Config/Canvas/On1001/State"));
        Assert.False(string.IsNullOrEmpty(MenuWorld.TextAt("Config/Canvas/CharactersHint")));
    }

    [Fact]
    public void Escape_while_the_video_plays_leaves_the_menu_alone()
    {
        using var env = Open();
        env.Tap("Footer/StageTab");
        env.Frames(60);
        env.Tap("StageSelect/Canvas/MovieButton");
        var ads = (TestAdService)env.World.Ads;
        Assert.NotNull(ads.Overlay);

        // The video covers the menu, so this press must neither close the overlay nor move the
        // menu back to Home.
        env.Escape();
        Assert.Equal(["StageSelect"], ScreensOn());
        Assert.NotNull(ads.Overlay);

        // The video's length in frames at 60 a second, and ten more so that rounding cannot leave
        // it still open.
        env.Frames((int)(TestAdService.VideoSeconds * 60) + 10);
        Assert.Null(ads.Overlay);
        // With the overlay gone the same key works on the menu again, which shows that it was held
        // back just for the video.
        env.Escape();
        Assert.Equal(["Home"], ScreensOn());
    }

    [Fact]
    public void The_nickname_window_takes_no_empty_name()
    {
        // Built without Open, because Open stores a nickname and the window would then stay
        // closed.
        using var env = new MenuWorld();
        env.Load(MenuScene.Name);
        env.WaitFor(() => env.Machine("MenuFlow").ActiveStateName == "Offline");
        env.Tap("Footer/StageTab");
        env.Frames(1);
        Assert.True(MenuWorld.At("StageSelect/Canvas/RankingName").ActiveSelf);
        var field = MenuWorld.At("RankingNameInput/Text").GetComponent<InputField>()!;

        // A name of spaces must be refused like an empty one. The window stays open and no key is
        // written, so the player is still asked.
        foreach (var blank in new[] { "", "   " })
        {
            field.Content = blank;
            env.Tap("StageSelect/Canvas/RankingName/Ok");
            Assert.True(MenuWorld.At("StageSelect/Canvas/RankingName").ActiveSelf);
            Assert.False(env.World.Prefs.HasKey("usernickname"));
        }

        field.Content = "Mika";
        env.Tap("StageSelect/Canvas/RankingName/Ok");
        Assert.False(MenuWorld.At("StageSelect/Canvas/RankingName").ActiveSelf);
        Assert.Equal("Mika", env.World.Prefs.GetString("usernickname"));
    }

    [Theory]
    [InlineData(ShowResult.Skipped, "動画をスキップしたので、ボーナスはありません。", false)]
    [InlineData(ShowResult.Failed, "動画を表示できませんでした。あとでもう一度どうぞ。", false)]
    [InlineData(ShowResult.Finished, "見てくれてありがとう！15分間スコア2倍です。", true)]
    public void The_video_button_says_what_came_of_the_video(ShowResult result, string said, bool bonus)
    {
        using var env = Open();
        env.Tap("Footer/StageTab");
        var movie = MenuWorld.At("StageSelect/Canvas/MovieButton");
        // The result is handed straight to the handler, so no video has to run and each of the
        // three outcomes can be tried.
        movie.GetComponent<RewardedAdScript>()!.HandleShowResult(result);
        Assert.Equal(said, MenuWorld.TextAt("StageSelect/Canvas/MovieButton/MovieNotice"));
        // A finished video stores a date and the other two outcomes leave it empty. That date is
        // what opens the bonus time.
        Assert.Equal(bonus, env.World.Prefs.GetString("watch_moview_date").Length > 0);
    }

    [Fact]
    public void Enter_presses_the_home_screen_s_play_and_tab_moves_a_focus_through_the_footer()
    {
        using var env = Open();
        var clicked = new List<string>();
        // Records the buttons the interface reports as clicked, so the test can tell which button
        // Enter really pressed.
        env.World.Ui.Clicked += b => clicked.Add(b.GameObject.Name);
        // Tab walks the screen's buttons; it reaches the footer's tabs, and Enter opens the focused one.
        for (int i = 0; i < 12 && env.World.Ui.KeyFocused?.GameObject.Name != "ConfigTab"; i++)
        {
            env.World.Input.StrikeKey(Key.Tab);
            env.Frames(1);
        }
        Assert.Equal("ConfigTab", env.World.Ui.KeyFocused?.GameObject.Name);
        env.World.Input.StrikeKey(Key.Enter);
        env.Frames(1);
        Assert.True(MenuWorld.At("Config").ActiveSelf);

        env.Tap("Footer/HomeTab");
        // Drops the clicks recorded so far, so what remains at the end comes from the Enter key
        // alone.
        clicked.Clear();
        env.World.Input.StrikeKey(Key.Enter);
        env.Frames(1);
        // Nothing was focused with Tab after going back to Home, yet Enter presses Play. The exact
        // list also rules out a second click from the button focused earlier.
        Assert.Equal(["PlayButton"], clicked);
    }

    [Fact]
    public void The_fullscreen_and_debug_log_switches_say_their_state_and_keep_it()
    {
        using var env = Open();
        env.Tap("Footer/ConfigTab");
        var fullscreen = MenuWorld.At("Config/Canvas/FullscreenSwitch/Text").GetComponent<Text>()!;
        var debugLog = MenuWorld.At("Config/Canvas/DebugLogSwitch/Text").GetComponent<Text>()!;
        // Gives the log a known level to start from, the one that switching the debug log off must
        // bring back at the end.
        env.World.Log.MinimumLevel = LogLevel.Info;
        Assert.Equal(("全画面: オフ", "くわしいログ: オフ"), (fullscreen.Content, debugLog.Content));

        env.Tap("Config/Canvas/FullscreenSwitch");
        env.Tap("Config/Canvas/DebugLogSwitch");
        Assert.Equal(("全画面: オン", "くわしいログ: オン"), (fullscreen.Content, debugLog.Content));
        Assert.Equal(1, env.World.Prefs.GetInt("window_fullscreen"));
        Assert.Equal("debug", env.World.Prefs.GetString("log_level"));
        // The switch acts on the running log as well as on the stored preference, so no restart is
        // needed.
        Assert.Equal(LogLevel.Debug, env.World.Log.MinimumLevel);

        env.Tap("Config/Canvas/DebugLogSwitch");
        // Off means Info again, not the absence of a limit or a stricter level.
        Assert.Equal(LogLevel.Info, env.World.Log.MinimumLevel);
        Assert.Equal("くわしいログ: オフ", debugLog.Content);
    }

    [Fact]
    public void Escape_in_a_stage_pauses_it_and_quitting_asks_before_going_back_to_the_menu()
    {
        using var env = Open();
        env.Tap("Footer/StageTab");
        env.Tap("StageSelect/Canvas/Stage_Stage1");
        // The stage runs for half a second first, so that Escape meets a stage that is under way.
        env.Frames(30);
        Assert.Equal(PlayScene.Name, env.Scene);

        env.Escape();
        env.Frames(1);
        Assert.Equal(PlayScene.Name, env.Scene);
        env.Tap("PauseCanvas/Pause/QuitButton");
        // Quit by itself just brings up the question. The scene may change after Yes, not before.
        Assert.Equal(PlayScene.Name, env.Scene);
        env.Tap("PauseCanvas/Pause/Question/YesButton");
        env.Frames(1);

        Assert.Equal(MenuScene.Name, env.Scene);
        Assert.Equal(2, env.Loads[MenuScene.Name]);
        // Quitting is neither a win nor a loss. A broadcast of either event would make listeners
        // treat the stage as played to its end.
        Assert.DoesNotContain(env.World.Fsm.BroadcastLog, b => b.Name is GameEvents.GameClear or GameEvents.GameOver);
    }

    [Fact]
    public void Without_an_answer_the_menu_says_so_keeps_what_it_knew_and_retries_on_request()
    {
        using var env = new MenuWorld();
        // The title scene is loaded first so that the globals can be filled before the menu begins
        // to connect. They play the part of data known from earlier.
        env.Load(TitleScene.Name);
        env.Globals.GetFsmArray(GameVariables.CharacterNo).Replace(new object?[] { 1001, 1002, 1003, 1007 });
        env.Globals.GetFsmArray(GameVariables.CollectionNo).Replace(new object?[] { 12 });
        env.Load(MenuScene.Name);
        // Checked right after the load, while the connection attempt is still open. The failure
        // later swaps this notice for the error one.
        Assert.True(MenuWorld.At("Footer/Connecting").ActiveSelf);

        env.WaitFor(() => env.Machine("MenuFlow").ActiveStateName == "Offline");

        Assert.Contains("CONNECT_ERROR", env.Events);
        Assert.True(MenuWorld.At("Footer/ConnectError").ActiveSelf);
        Assert.False(MenuWorld.At("Footer/Connecting").ActiveSelf);
        // A failed connection must not empty or reset the lists, so the four villagers from before
        // the load are still there.
        Assert.Equal([1001, 1002, 1003, 1007], env.Globals.GetFsmArray(GameVariables.CharacterNo).IntValues());
        // With the four villagers and the one treasure set above this comes to 2, and the home
        // screen shows the same number. It is thus available without the server.
        Assert.Equal(2, env.Globals.GetFsmInt(GameVariables.Nigiwai).Value);
        Assert.Equal("2", MenuWorld.TextAt("Home/Canvas/Status/Liveliness"));

        env.Tap("Footer/ConnectError/Retry");
        Assert.True(MenuWorld.At("Footer/Connecting").ActiveSelf);
        env.WaitFor(() => env.Machine("MenuFlow").ActiveStateName == "Offline");
        // The retry has to fail by itself and raise a second event. With one event the menu would
        // have gone back to Offline without trying.
        Assert.Equal(2, env.Events.Count(e => e == "CONNECT_ERROR"));
        Assert.Equal([1001, 1002, 1003, 1007], env.Globals.GetFsmArray(GameVariables.CharacterNo).IntValues());
    }

    [Fact]
    public void A_silent_server_leads_to_the_offline_notice_after_the_menus_own_time_limit()
    {
        // Port 0 lets the system choose a free port, which is read back below for the address. The
        // connection succeeds and no reply comes, so the menu's own limit has to end the wait, not
        // a refused connection.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();   // accepts the connection and never answers
        var address = "http://127.0.0.1:" + ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        using var env = new MenuWorld(address);
        env.Load(MenuScene.Name);

        // Stops ten frames short of the limit at 60 frames a second, where the menu must still be
        // waiting. The twenty frames after that carry it ten past the limit, so the test pins the
        // time from both sides.
        env.Frames((int)(MenuMachines.ConnectLimitSeconds * 60) - 10);
        Assert.Equal("Connect", env.Machine("MenuFlow").ActiveStateName);
        env.Frames(20);

        Assert.Equal("Offline", env.Machine("MenuFlow").ActiveStateName);
        Assert.True(MenuWorld.At("Footer/ConnectError").ActiveSelf);
    }

    [Fact]
    public void Best_scores_come_from_the_saved_data_and_the_collection_shows_what_is_owned()
    {
        using var env = Open(e =>
        {
            // The globals are filled from the title scene, before Open loads the menu that reads
            // them.
            e.Load(TitleScene.Name);
            e.Globals.GetFsmArray(GameVariables.CharacterNo).Replace(new object?[] { 1001, 1002, 1003, 1020 });
            e.Globals.GetFsmArray(GameVariables.CollectionNo).Replace(new object?[] { 2, 31, 31 });
            e.Globals.GetFsmArray(GameVariables.ScoreDatas).Replace(new object?[] { "Stage1:1200", "Stage2_Free:480", "garbled", "Stage1:900" });
        });

        // Stage1 has two entries, 1200 and 900, and the higher one is shown although the lower
        // comes later. The garbled entry is passed over without stopping the rest, and a stage
        // without an entry shows "-".
        Assert.Equal("1200", MenuWorld.TextAt("StageSelect/Canvas/Stage_Stage1/score_text_01"));
        Assert.Equal("480", MenuWorld.TextAt("StageSelect/Canvas/Stage_Stage2_Free/Best"));
        Assert.Equal("-", MenuWorld.TextAt("StageSelect/Canvas/Stage_Stage3/Best"));

        env.Tap("Footer/CollectionTab");
        var collection = MenuWorld.At("Collection").GetComponent<MenuCollection>()!;
        // The first argument picks the collection: false for villagers, true for treasures.
        Assert.True(collection.ShowsOwned(false, 1020));
        Assert.False(collection.ShowsOwned(false, 1021));
        Assert.Equal("4 / 31", MenuWorld.TextAt("Collection/Canvas/Count"));
        env.Tap("Collection/Canvas/TreasuresTab");
        Assert.True(MenuWorld.At("Collection/Canvas/Treasures").ActiveSelf);
        Assert.False(MenuWorld.At("Collection/Canvas/Villagers").ActiveSelf);
        Assert.True(collection.ShowsOwned(true, 31));
        Assert.False(collection.ShowsOwned(true, 1));
        // The owned treasures are 2, 31 and 31 again. The repeated number counts once, which makes
        // 2 of 33.
        Assert.Equal("2 / 33", MenuWorld.TextAt("Collection/Canvas/Count"));
    }

    [Fact]
    public void The_villagers_switched_on_are_saved_and_loaded_again_at_the_next_menu()
    {
        using var env = Open(e => e.World.Prefs.SetString(SaveArrayData.PrefKey, "1001,1003,77"));
        // An unknown number in the saved text is dropped; the known ones stay on.
        Assert.Equal([1001, 1003], env.Globals.GetFsmArray(GameVariables.CharacterConfigOn).IntValues());

        env.Tap("Footer/ConfigTab");
        var config = MenuWorld.At("Config").GetComponent<MenuConfig>()!;
        Assert.True(config.ShowsOn(1001));
        Assert.False(config.ShowsOn(1002));
        env.Tap("Config/Canvas/On1002");
        env.Tap("Config/Canvas/On1001");
        // Starting from 1001 and 1003, switching 1002 on and 1001 off leaves these two. They are
        // written in ascending order although 1002 was added last.
        Assert.Equal("1002,1003", env.World.Prefs.GetString(SaveArrayData.PrefKey));
        env.Tap("Config/Canvas/On1003");
        env.Tap("Config/Canvas/On1002");   // the last one on stays on
        // After 1003 goes off, 1002 is the last one, so the tap on it is refused and the saved
        // text is not left empty.
        Assert.Equal("1002", env.World.Prefs.GetString(SaveArrayData.PrefKey));

        // Loading the menu again in the same world shows that the choice is read back from the
        // preference.
        env.Load(MenuScene.Name);
        env.WaitFor(() => env.Machine("MenuFlow").ActiveStateName == "Offline");
        Assert.Equal([1002], env.Globals.GetFsmArray(GameVariables.CharacterConfigOn).IntValues());
    }

    [Fact]
    public void Nothing_saved_switches_on_the_first_three_villagers()
    {
        using var env = Open();
        Assert.Equal(VillagerCatalog.StarterNumbers, env.Globals.GetFsmArray(GameVariables.CharacterConfigOn).IntValues());
        // The event is sent even with nothing saved, so whatever waits for the loaded list is not
        // left waiting.
        Assert.Contains(SaveArrayData.LoadedEvent, env.Events);
    }

    [Fact]
    public void The_volume_moves_in_tenths_within_its_range_and_is_kept()
    {
        using var env = Open();
        env.Tap("Footer/ConfigTab");
        env.Tap("Config/Canvas/VolumeUp");
        // A step up must end at 1, the top of the range. Three steps of 0.1 down then give 0.7.
        Assert.Equal(1f, env.Globals.GetFsmFloat(GameVariables.SoundVolume).Value);
        for (int i = 0; i < 3; i++) env.Tap("Config/Canvas/VolumeDown");
        // Compared to three decimals, since repeated steps of a tenth are not exact in a float.
        Assert.Equal(0.7f, env.Globals.GetFsmFloat(GameVariables.SoundVolume).Value, 3);
        Assert.Equal(0.7f, env.World.Prefs.GetFloat(MenuGlobals.VolumeKey), 3);
        // The label counts tenths, so 0.7 reads as 7.
        Assert.Equal("7", MenuWorld.TextAt("Config/Canvas/Volume"));

        // The next start of the game takes the kept volume.
        using var next = new MenuWorld();
        // Stored before the title scene loads, because that is where the kept volume is taken up.
        // The value differs from the 0.7 above, so the two worlds cannot be confused.
        next.World.Prefs.SetFloat(MenuGlobals.VolumeKey, 0.3f);
        next.Load(TitleScene.Name);
        Assert.Equal(0.3f, next.Globals.GetFsmFloat(GameVariables.SoundVolume).Value, 3);
    }

    [Fact]
    public void The_movie_button_shows_the_end_of_an_open_bonus_window()
    {
        using var env = Open(e =>
        {
            // The clock is fixed twelve minutes before the stored end, so the bonus window is open
            // whatever day the test runs on.
            e.World.LocalNow = () => new DateTime(2026, 12, 22, 10, 0, 0);
            e.World.Prefs.SetString("watch_moview_date", "2026/12/22 10:12:00");
        });
        env.Tap("Footer/StageTab");
        Assert.NotNull(MenuWorld.At("StageSelect/Canvas/MovieButton").GetComponent<TempoTower.Game.Store.RewardedAdScript>());
        Assert.Equal("2026/12/22 10:12:00まで", MenuWorld.TextAt("StageSelect/Canvas/MovieButton/MovieTime"));
    }

    [Theory]
    [InlineData("ja.json", "12位", "3位", "ななし", "2026/12/22 10:12:00まで", "１個")]
    [InlineData("en.json", "#12", "#3", "No name", "Until 2026/12/22 10:12:00", "1")]
    public void The_texts_the_scripts_write_in_japanese_read_in_the_players_language(string file, string rank, string row, string noName, string until, string quantity)
    {
        using var env = Open(e =>
        {
            // The language and the bonus time are both stored before the menu loads, since the
            // menu chooses its texts as it opens.
            e.World.Prefs.SetString(MenuLanguage.PrefKey, file);
            e.World.LocalNow = () => new DateTime(2026, 12, 22, 10, 0, 0);
            e.World.Prefs.SetString("watch_moview_date", "2026/12/22 10:12:00");
        });
        env.Tap("Footer/StageTab");
        // As the ranking's replies write them, the list then shown.
        MenuWorld.At("StageSelect/Canvas/Ranking/RankingList").SetActive(true);
        MenuWorld.At("rank_txt").GetComponent<Text>()!.Content = "12位";
        MenuWorld.At("rank_obj_3/rank_title").GetComponent<Text>()!.Content = "3位";
        MenuWorld.At("rank_obj_3/rank_obj_score").GetComponent<Text>()!.Content = "ななし";
        // The Japanese texts were written straight into the labels. The frames give the menu the
        // chance to put them into the player's language.
        env.Frames(2);
        Assert.Equal(rank, MenuWorld.TextAt("rank_txt"));
        Assert.Equal(row, MenuWorld.TextAt("rank_obj_3/rank_title"));
        Assert.Equal(noName, MenuWorld.TextAt("rank_obj_3/rank_obj_score"));
        Assert.Equal(until, MenuWorld.TextAt("StageSelect/Canvas/MovieButton/MovieTime"));
        // A nickname is the player's own, whatever it reads.
        MenuWorld.At("rank_obj_3/rank_obj_score").GetComponent<Text>()!.Content = "まで位";
        env.Frames(1);
        Assert.Equal("まで位", MenuWorld.TextAt("rank_obj_3/rank_obj_score"));

        env.Tap("Footer/StoreTab");
        env.Tap("Store/Canvas/Shelf/Item2");
        env.Frames(1);
        // Opening the purchase window sets the quantity. In Japanese it carries a counter word and
        // a full-width digit, in English it is the plain number.
        Assert.Equal(quantity, MenuWorld.TextAt("Store/Canvas/MiniItemBuyWindow/Kosuu"));
    }

    [Fact]
    public void Choosing_english_saves_it_and_opens_the_menu_again_in_english()
    {
        using var env = Open();
        Assert.Equal("ホーム", MenuWorld.TextAt("Footer/HomeTab/Text"));
        env.Tap("Footer/ConfigTab");

        env.Tap("Config/Canvas/English");
        // The menu is loaded again after the choice, and the frames let that load finish before
        // the texts are read.
        env.Frames(2);

        Assert.Equal("en.json", env.World.Prefs.GetString(MenuLanguage.PrefKey));
        // Open made the first load and the language change the second. The texts are then read
        // from the new menu, in English without a restart.
        Assert.Equal(2, env.Loads[MenuScene.Name]);
        Assert.Equal("Home", MenuWorld.TextAt("Footer/HomeTab/Text"));
        Assert.Equal("Play", MenuWorld.TextAt("Home/Canvas/PlayButton/Text"));
    }

    [Theory]
    [InlineData(new[] { "Stage1:100", "Stage1:300", "Stage1:200" }, "Stage1", 300)]
    [InlineData(new[] { "Stage2_Free:-5" }, "Stage2_Free", -5)]
    [InlineData(new[] { "a:b:7" }, "a:b", 7)]
    [InlineData(new[] { ":9", "Stage1", "Stage1:", "Stage1:x" }, null, 0)]
    public void Best_scores_take_the_highest_of_each_stage_and_skip_what_is_not_a_score(string[] entries, string? stage, int best)
    {
        // Works on the entries alone and needs no world. The name ends at the last colon, so
        // "a:b:7" gives stage "a:b" with 7. A negative score such as -5 is kept and not raised to
        // 0. An entry with no name, no colon, no number or a number that cannot be read is left
        // out, so the fourth row gives an empty result.
        var scores = MenuStageSelect.BestScores(entries);
        if (stage is null) Assert.Empty(scores);
        else Assert.Equal(best, scores[stage]);
    }
}

/*
 * Runs GameHost from command-line switches to exit code on a headless platform, then checks what
 * it leaves behind: the world, the report, the frame stats, the log and the preference files. Some
 * tests go through Run, which registers a scene holding one Probe; others build the host
 * themselves to supply their own scene or an extra log sink. xUnit creates a new instance of the
 * class for every test case, so _dir is fresh per case yet shared by the host runs inside it,
 * which is how a restart is imitated. Sinks have to be added before the host runs, and host.World
 * is read afterwards.
 */
using System.Globalization;
using System.Text.Json;
using TempoTower.Desktop.Hosting;
using TempoTower.Game.Scenes.Demos;
using TempoTower.Game.Scenes.Play;
using TempoTower.Game.Stage;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Desktop.Tests;

public sealed class GameHostTests : IDisposable
{
    /// <summary>
    /// Names the folder without creating it: a test that writes here before a host has run must
    /// call Directory.CreateDirectory first.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tt-host-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, and a test may end before anything has
        // created this one, as the permissions test does on Windows.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>Records what the scene's scripts saw, for the assertions.</summary>
    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Static, so the values outlive the scene and the test instance; a test that reads them
        /// has to clear them first. xUnit runs the tests of one class one after another, so no
        /// other case overwrites them midway.
        /// </summary>
        public static string? StageAtAwake;
        public static string? StageAtStart;
        public int Updates;
        /// <summary>
        /// At the default the probe does not ask to quit in any run of practical length, so such a
        /// run needs --frames to end.
        /// </summary>
        public int QuitAfter = int.MaxValue;

        protected override void Awake() => StageAtAwake = Read();
        protected override void Start() => StageAtStart = Read();

        protected override void Update()
        {
            // Counted before the comparisons, so the first update is number 1. The event therefore
            // goes out in the second update, and QuitAfter = 7 asks for the end during the
            // seventh.
            Updates++;
            if (Updates == 2) StateMachine.BroadcastEvent("SECOND_FRAME");
            if (Updates >= QuitAfter) GameObject.World.RequestQuit();
        }

        /// <summary>
        /// Gives null when no string variable of that name is found, which keeps "not declared yet"
        /// apart from "declared but empty".
        /// </summary>
        private string? Read() =>
            GameObject.World.Fsm.Globals.FindOwn(GameVariables.LocalStageName, VariableType.String) is FsmString s ? s.Value : null;
    }

    /// <summary>
    /// Runs the Probe scene in _dir and hands back the finished host, its exit code and the probe.
    /// The probe stays null if the scene was not built, for instance because the options led to an
    /// early exit.
    /// </summary>
    private (GameHost Host, int Code, Probe? Probe) Run(string[] args, int quitAfter = int.MaxValue, bool redeclareStage = false, TextWriter? errors = null)
    {
        var options = HostOptions.Parse([.. args, "--data-dir", _dir]);
        Probe? probe = null;
        var host = new GameHost(options, new Dictionary<string, string?> { ["AppServer:CipherKey"] = "secret-key-value" }, new HeadlessPlatform(),
            world => world.RegisterScene("Probe", w =>
            {
                // A scene may declare the stage variable itself, as the game's start-up does.
                if (redeclareStage) w.Fsm.Globals.DeclareString(GameVariables.LocalStageName, "");
                probe = new GameObject("Probe").AddComponent<Probe>();
                // Update is the one place that reads QuitAfter, so setting it once the component
                // exists is early enough.
                probe.QuitAfter = quitAfter;
            }), errors ?? new StringWriter());
        int code = host.Run();
        return (host, code, probe);
    }

    [Fact]
    public void HeadlessRunStepsExactlyTheAskedFramesAndWritesTheReport()
    {
        // The "out" folder does not exist yet, so the host has to create it for the report to be
        // written.
        var report = Path.Combine(_dir, "out", "report.json");
        var (host, code, probe) = Run(["--headless", "--scene", "Probe", "--frames", "25", "--fixed-dt", "0.02", "--report", report]);

        Assert.Equal(0, code);
        Assert.Equal(25, host.FramesRun);
        Assert.Equal(25, probe!.Updates);
        Assert.Equal(25, host.World!.Clock.FrameCount);
        // 25 frames of 0.02 s make 0.5 s; the comparison is to four decimals because the clock's
        // time is a float that gathers rounding.
        Assert.Equal(0.5f, host.World.Clock.Time, 4);
        Assert.Equal(_dir, host.World.DataDirectory);

        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        // Assert.Single also demands that nothing else was broadcast: an event sent by the host
        // during start-up would fail here. The frame number below counts from 1, in step with
        // Probe.Updates.
        var ev = Assert.Single(doc.RootElement.GetProperty("events").EnumerateArray());
        Assert.Equal("SECOND_FRAME", ev.GetProperty("name").GetString());
        Assert.Equal(2, ev.GetProperty("frame").GetInt32());
    }

    [Fact]
    public void Frame_stats_write_one_row_per_frame_with_its_phases_allocations_and_collections()
    {
        var csv = Path.Combine(_dir, "stats", "frames.csv");
        var (host, code, _) = Run(["--headless", "--scene", "Probe", "--frames", "40", "--fixed-dt", "0.02", "--frame-stats", csv]);
        Assert.Equal(0, code);
        var lines = File.ReadAllLines(csv);
        Assert.Equal(FrameStats.Header, lines[0]);
        // One header line and 40 frame rows.
        Assert.Equal(41, lines.Length);
        for (int i = 1; i < lines.Length; i++)
        {
            var cells = lines[i].Split(',');
            // A decimal comma from the machine's culture would split the numbers and raise this
            // count, so it also guards the invariant formatting.
            Assert.Equal(13, cells.Length);
            Assert.Equal(i, int.Parse(cells[0], CultureInfo.InvariantCulture));
            // The range end is exclusive, so this takes cells 1 to 5: four phases at ms[0] to
            // ms[3], then the whole frame at ms[4].
            var ms = cells[1..6].Select(c => double.Parse(c, CultureInfo.InvariantCulture)).ToArray();
            Assert.All(ms, m => Assert.True(m >= 0));
            // The whole frame is its phases together, to within the rounding of the five cells
            // (each written to four decimals, so each is off by at most half of 0.0001).
            Assert.Equal(ms[4], ms[0] + ms[1] + ms[2] + ms[3], tolerance: 5 * 0.00005 + 1e-9);
            Assert.True(long.Parse(cells[6], CultureInfo.InvariantCulture) >= 0);
            // Headless frames are not paced, and draw nothing.
            Assert.Equal("0.0000", cells[10]);
            Assert.Equal(("0", "0"), (cells[11], cells[12]));
        }
    }

    [Fact]
    public void A_run_longer_than_the_frame_stats_buffer_keeps_the_first_frames_and_says_so()
    {
        // Room for three frames, then five are recorded: the first three are kept and the other
        // two are only counted as dropped.
        var stats = new FrameStats(3);
        for (int i = 0; i < 5; i++)
        {
            // One frame's marks in the order the phases happen; each End call closes the phase
            // begun by the call before it.
            stats.BeginFrame();
            stats.EndInput();
            stats.EndUpdate();
            stats.EndRender();
            stats.EndFrame();
        }
        Assert.Equal((3, 2L), (stats.Count, stats.Dropped));
        var csv = Path.Combine(_dir, "short.csv");
        // Nothing in this test creates _dir, so Write has to make the folder itself.
        stats.Write(csv);
        // The header and the three kept frames; dropped frames add no row of their own.
        Assert.Equal(4, File.ReadAllLines(csv).Length);
    }

    [Fact]
    public void Frame_stats_that_cannot_be_written_fail_the_run_with_the_path()
    {
        Directory.CreateDirectory(_dir);
        // An ordinary file stands where the stats path needs a folder, so creating that folder
        // fails whatever rights the test runs with. Taking away permissions instead would not stop
        // an administrator account.
        var blocked = Path.Combine(_dir, "file");
        File.WriteAllText(blocked, "");
        var errors = new StringWriter();
        var (_, code, _) = Run(["--headless", "--scene", "Probe", "--frames", "3", "--frame-stats", Path.Combine(blocked, "frames.csv")], errors: errors);
        // The frames themselves run without trouble; losing the requested output is enough to turn
        // the exit code from 0 to 1.
        Assert.Equal(1, code);
        Assert.Contains("frame stats could not be written", errors.ToString());
    }

    [Fact]
    public void TheGameAskingToQuitEndsTheLoop()
    {
        // There is no --frames here, so the quit request is what ends the loop, and a host that
        // ignored it would hang the test. The frame that asks is still counted, hence 7 and not 6.
        var (host, code, _) = Run(["--headless", "--scene", "Probe"], quitAfter: 7);
        Assert.Equal(0, code);
        Assert.Equal(7, host.FramesRun);
    }

    [Fact]
    public void ADamagedPreferenceFileWithoutBackupIsShownOnScreenAndTheAccountIsKept()
    {
        Directory.CreateDirectory(_dir);
        // The account goes into a file of its own, apart from the general preferences damaged
        // below. The using block closes the store before the host opens the same folder.
        using (var account = new FilePreferenceStore(_dir, fileName: GameHost.AccountFileName))
        {
            account.SetString("uuid", "kept-player");
            account.SetString("account_secret", "kept-secret");
        }
        // Written directly and not through a store, so no backup of this file exists from which
        // the host could recover.
        File.WriteAllText(Path.Combine(_dir, FilePreferenceStore.FileName), "{ damaged beyond reading");

        var (host, code, _) = Run(["--headless", "--scene", "Probe", "--frames", "2"]);
        Assert.Equal(0, code);
        var world = host.World!;
        // Read through the world's ordinary preferences although the value was saved in the
        // account file, so the host must have joined the two.
        Assert.Equal("kept-player", world.Prefs.GetString("uuid"));
        Assert.Equal("kept-secret", world.Prefs.GetString("account_secret"));
        var notice = world.Find("PreferencesLostNotice/Message");
        Assert.NotNull(notice);
        Assert.Contains("account", notice!.GetComponent<Text>()!.Content);

        // The next start is clean: no notice, the account still there.
        var (again, _, _) = Run(["--headless", "--scene", "Probe", "--frames", "2"]);
        Assert.Null(again.World!.Find("PreferencesLostNotice"));
        Assert.Equal("kept-player", again.World.Prefs.GetString("uuid"));
    }

    [Theory]
    [InlineData(new string[0], null, false)]
    [InlineData(new[] { "--log-level", "debug" }, null, true)]
    [InlineData(new string[0], "debug", true)] // the Settings screen's choice
    [InlineData(new[] { "--log-level", "info" }, "debug", false)] // the switch wins
    public void DebugLinesAreWrittenOnlyWhenAsked(string[] args, string? preference, bool written)
    {
        // The preference has to be on disk before the host starts. The using declaration ends with
        // this block, so the store is closed by then.
        if (preference is not null)
        {
            using var store = new FilePreferenceStore(_dir, new Logger());
            store.SetString(GameHost.LogLevelPreference, preference);
        }
        var capture = new CaptureLogSink();
        var host = new GameHost(HostOptions.Parse([.. args, "--headless", "--scene", "Probe", "--frames", "2", "--data-dir", _dir]),
            new Dictionary<string, string?>(), new HeadlessPlatform(),
            world => world.RegisterScene("Probe", w => w.Log.Debug("bare 42")), new StringWriter());
        // Added before Run, so the sink is in place when the scene logs its line while being
        // built.
        host.ExtraLogSinks.Add(capture);
        Assert.Equal(0, host.Run());
        Assert.Equal(written, capture.Contains(LogLevel.Debug, "bare 42"));
        // The file must agree with the captured lines, so the level applies to both sinks. _dir is
        // new for each case, which rules out a line left by an earlier one.
        Assert.Equal(written, File.ReadAllText(Path.Combine(_dir, FileLogSink.DefaultFileName)).Contains("[debug] bare 42"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StageIsSetBeforeTheSceneStarts(bool sceneDeclaresIt)
    {
        // Other tests in this class run the same Probe and leave their values behind; without the
        // reset an old value could hide a Start that did not happen.
        Probe.StageAtAwake = Probe.StageAtStart = null;
        Run(["--headless", "--scene", "Probe", "--frames", "1", "--stage", "Stage2"], redeclareStage: sceneDeclaresIt);
        // A scene that declares the variable itself sets it to an empty string before adding the
        // probe, so what Awake sees is left open in that case. By Start the switch's value has to
        // be back in both cases.
        if (!sceneDeclaresIt) Assert.Equal("Stage2", Probe.StageAtAwake);
        Assert.Equal("Stage2", Probe.StageAtStart);
    }

    [Fact]
    public void TheReportListsEveryBroadcastOfALongRun()
    {
        var report = Path.Combine(_dir, "long.json");
        var options = HostOptions.Parse(["--headless", "--scene", "Probe", "--frames", "30", "--report", report, "--data-dir", _dir]);
        var host = new GameHost(options, new Dictionary<string, string?>(), new HeadlessPlatform(),
            world => world.RegisterScene("Probe", w => new GameObject("Chatter").AddComponent<Chatter>()), new StringWriter());
        Assert.Equal(0, host.Run());

        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
        var events = doc.RootElement.GetProperty("events").EnumerateArray().ToList();
        // 30 frames of 100 broadcasts make 3000 events, E0 to E2999. A log with a size limit would
        // miss the count, and checking both ends shows whether the oldest or the newest were lost.
        Assert.Equal(30 * Chatter.PerFrame, events.Count);
        Assert.Equal("E0", events[0].GetProperty("name").GetString());
        Assert.Equal("E" + (30 * Chatter.PerFrame - 1), events[^1].GetProperty("name").GetString());
    }

    /// <summary>Broadcasts many numbered events every frame.</summary>
    private sealed class Chatter : Behaviour
    {
        public const int PerFrame = 100;
        /// <summary>
        /// Runs on across frames, so every name is unique and shows its place in the whole run.
        /// </summary>
        private int _n;

        protected override void Update()
        {
            for (int i = 0; i < PerFrame; i++) GameObject.World.Fsm.Broadcast("E" + _n++);
        }
    }

    [Fact]
    public void AutoplayReachesTheStageTypedWhileConfigurationReachesTheSettingsButSecretsNeverTheLog()
    {
        var capture = new CaptureLogSink();
        var options = HostOptions.Parse(["--headless", "--scene", PlayScene.Name, "--stage", "Stage1", "--frames", "3", "--autoplay", "perfect", "--data-dir", _dir]);
        // No scene callback is passed, so PlayScene must come from the host's own registrations.
        var host = new GameHost(options, new Dictionary<string, string?> { ["AppServer:CipherKey"] = "secret-key-value" }, new HeadlessPlatform(),
            errors: new StringWriter());
        host.ExtraLogSinks.Add(capture);
        Assert.Equal(0, host.Run());

        var world = host.World!;
        Assert.NotNull(world.Find("StageFlow")!.GetComponent<StageAutoplay>());
        Assert.Equal("Stage1", world.Fsm.Globals.GetFsmString(GameVariables.LocalStageName).Value);
        // The switches stay out of the configuration bag: nothing there can stand in for them.
        Assert.DoesNotContain(world.Settings.Keys, k => k.Equals("autoplay", StringComparison.OrdinalIgnoreCase));
        // Looked up in lower case although it was supplied in mixed case: the world's settings
        // ignore the case of keys.
        Assert.Equal("secret-key-value", world.Settings["appserver:cipherkey"]);
        Assert.DoesNotContain(capture.Lines, l => l.Message.Contains("secret-key-value"));
        // The keys that are missing are named, so a deployment sees what it forgot.
        Assert.True(capture.Contains(LogLevel.Warning, "AppServer:BaseAddress"));
    }

    [Fact]
    public void ANewDataFolderAndEveryFileInItAreThePlayersAlone()
    {
        // Unix permission bits do not exist on Windows, where GetUnixFileMode throws, so the case
        // passes there without checking anything.
        if (OperatingSystem.IsWindows()) return;
        // Two missing levels below _dir, so the host creates the data folder itself and its mode
        // is the host's doing.
        var data = Path.Combine(_dir, "nested", "data");
        var options = HostOptions.Parse(["--headless", "--scene", "P", "--frames", "1", "--data-dir", data]);
        // The scene stores a preference and logs a line so that there are files to inspect
        // afterwards.
        Assert.Equal(0, new GameHost(options, new Dictionary<string, string?>(), new HeadlessPlatform(),
            world => world.RegisterScene("P", w => { w.Prefs.SetInt("best", 1); w.Log.Info("a line"); }), new StringWriter()).Run());

        const UnixFileMode owner = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        // An exact match, 0700: a folder also needs the execute bit for its owner to enter it.
        Assert.Equal(owner | UnixFileMode.UserExecute, File.GetUnixFileMode(data));
        var files = Directory.GetFiles(data, "*", SearchOption.AllDirectories);
        Assert.NotEmpty(files);
        // Clears the owner's read and write bits and expects nothing to remain. 0600 passes, while
        // 0644 leaves 0044 and fails with the file's name.
        foreach (var file in files) Assert.True((File.GetUnixFileMode(file) & ~owner) == 0, $"{file} is {File.GetUnixFileMode(file)}");
    }

    [Fact]
    public void PreferencesAndTheLogFileLiveInTheDataFolderAcrossRuns()
    {
        // Every call builds a new host on the same folder, so whatever the second run knows of the
        // first has come from disk.
        int RunOnce(Action<World> scene)
        {
            var options = HostOptions.Parse(["--headless", "--scene", "P", "--frames", "1", "--data-dir", _dir]);
            return new GameHost(options, new Dictionary<string, string?>(), new HeadlessPlatform(),
                world => world.RegisterScene("P", scene), new StringWriter()).Run();
        }

        Assert.Equal(0, RunOnce(w => { w.Prefs.SetInt("best", 4200); w.Log.Info("first run"); }));
        // Starts at -1 so that a scene that was not built shows up differently from a preference
        // read as 0.
        int seen = -1;
        Assert.Equal(0, RunOnce(w => seen = w.Prefs.GetInt("best")));
        Assert.Equal(4200, seen);
        // Read after the second run, so it also proves that a new start keeps the earlier log
        // lines.
        Assert.Contains("first run", File.ReadAllText(Path.Combine(_dir, FileLogSink.DefaultFileName)));
    }

    [Fact]
    public void UnknownSceneIsAnErrorWithTheKnownOnes()
    {
        var errors = new StringWriter();
        var host = new GameHost(HostOptions.Parse(["--headless", "--scene", "Nope", "--data-dir", _dir]), new Dictionary<string, string?>(),
            new HeadlessPlatform(), world => world.RegisterScene("Probe", _ => { }), errors);
        // 2 sets a bad request apart from the 1 given for stats that could not be written. No
        // --frames is passed, so the host has to give up before entering its loop.
        Assert.Equal(2, host.Run());
        Assert.Contains("no scene 'Nope'", errors.ToString());
        Assert.Contains("Probe", errors.ToString());
    }

    [Fact]
    public void DemoRunsHeadlessAndItsButtonGoesThroughTheMachine()
    {
        // 120 frames at a sixtieth of a second give the scene about two seconds, time for the
        // villagers to fall and settle.
        var options = HostOptions.Parse(["--headless", "--scene", DemoScene.Name, "--frames", "120", "--fixed-dt", "0.0166667", "--data-dir", _dir]);
        var host = new GameHost(options, new Dictionary<string, string?>(), new HeadlessPlatform(), errors: new StringWriter());
        Assert.Equal(0, host.Run());
        var world = host.World!;
        Assert.Equal(DemoScene.Name, world.ActiveScene.Name);
        Assert.Equal(0, world.Log.ErrorCount);

        // The top villager fell in from above the view and has landed on the one below (bobbing a little).
        var top = world.Find("Demo/Villager 3")!.Transform.Position.Y;
        var below = world.Find("Demo/Villager 2")!.Transform.Position.Y;
        Assert.InRange(top - below, 0.8f, 1.05f);

        // Keep driving the same world as the host would: Space taps the button through the machine.
        World.Current = world;
        world.Input.StrikeKey(Key.Space);
        world.Step(0.0166667f);
        world.Step(0.0166667f);
        var machine = world.Fsm.FindMachine("DemoMachine")!;
        // One tap is followed through three places: the machine's counter, the broadcast log and
        // the text on screen.
        Assert.Equal(1, machine.Variables.GetFsmInt(DemoController.TapCounter).Value);
        Assert.Contains(world.Fsm.BroadcastLog, e => e.Name == DemoController.CheerEvent);
        Assert.Equal("タップ 1回", world.Find("Demo/Canvas/Counter")!.GetComponent<Text>()!.Content);

        // While the nickname field has the keyboard, Space is typing, not a tap.
        var field = world.Find("Demo/Canvas/Nickname")!.GetComponent<InputField>()!;
        field.Focus();
        // A key press in a text field arrives both as a key and as typed text, so both are fed in.
        // The key must not reach the button and the text must reach the field.
        world.Input.StrikeKey(Key.Space);
        world.Input.Type("あ");
        world.Step(0.0166667f);
        // A longer step gives a delayed tap time to show itself before the counter is checked to
        // be still 1.
        world.Step(0.5f);
        Assert.Equal(1, machine.Variables.GetFsmInt(DemoController.TapCounter).Value);
        Assert.Equal("あ", field.Content);
        Assert.Equal(0, world.Log.ErrorCount);
        world.Dispose();
    }
}

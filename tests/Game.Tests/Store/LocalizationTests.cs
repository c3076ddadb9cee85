/*
 * Tests the loading of the localization table, the labels that read it and the start-up object
 * that waits for it. The constructor creates a world whose read-only data folder is a temporary
 * directory and attaches a log sink; File writes language files into that directory and NewManager
 * adds a manager to the current world. A test loads a file by name, then checks the texts, the
 * ready flag and the log lines. The manager's instance is cleared before and after each test so
 * that none inherits another's.
 */
using TempoTower.Game.Store;
using TempoTower.Runtime;

namespace TempoTower.Game.Tests.Store;

/// <summary>The manager's instance is class-wide, so these tests never run alongside each other.</summary>
[CollectionDefinition("Localization", DisableParallelization = true)]
public class LocalizationCollection;

/// <summary>
/// The name must equal the one in the collection definition, or xUnit puts the class in another
/// collection and the ban on parallel runs is lost.
/// </summary>
[Collection("Localization")]
public class LocalizationTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tempo-lang-").FullName;
    private readonly World _world;
    private readonly CaptureLogSink _log = new();

    public LocalizationTests()
    {
        LocalizationManager.instance = null;
        _world = World.CreateCurrent();
        // Loads look in this folder, so a test sees just the files it wrote, unless it points the
        // world elsewhere.
        _world.ReadOnlyDataDirectory = _folder;
        _world.Log.AddSink(_log);
    }

    public void Dispose()
    {
        LocalizationManager.instance = null;
        Directory.Delete(_folder, true);
    }

    private LocalizationManager NewManager() => new GameObject("Localization").AddComponent<LocalizationManager>();

    /// <summary>
    /// Inside this class the name File means this method, so the framework's class has to be
    /// written as System.IO.File.
    /// </summary>
    private void File(string name, string text) => System.IO.File.WriteAllText(Path.Combine(_folder, name), text);

    [Fact]
    public void A_file_fills_the_table_in_file_order()
    {
        // The unknown members "extra" and "version" are ignored, and the log line counts two
        // entries.
        File("en.json", """{"items":[{"key":"play","value":"Play"},{"key":"shop","value":"Shop","extra":1}],"version":2}""");
        var m = NewManager();

        m.LoadLocalizedText("en.json");

        Assert.True(m.GetIsReady());
        Assert.Equal("Play", m.GetLocalizedValue("play"));
        Assert.Equal("Shop", m.GetLocalizedValue("shop"));
        // An unknown key yields this fixed text, not null or an exception.
        Assert.Equal("Localized text not found", m.GetLocalizedValue("nothing"));
        Assert.True(_log.Contains(LogLevel.Debug, "Data loaded, dictionary contains: 2 entries"));
    }

    /// <summary>
    /// A null text means that no file is written. An empty item list is a valid load and logs at
    /// debug level; a missing "items", cut-off JSON and an absent file are errors. The last row's
    /// name holds a NUL character, which no path may contain, and is reported as a missing file
    /// without throwing.
    /// </summary>
    [Theory]
    [InlineData("""{"items":[]}""", LogLevel.Debug, "Data loaded, dictionary contains: 0 entries")]
    [InlineData("""{"entries":[]}""", LogLevel.Error, "has no \"items\"")]
    [InlineData("""{"items":[{"key":""", LogLevel.Error, "could not be read")]
    [InlineData(null, LogLevel.Error, "Cannot find file!")]
    [InlineData(null, LogLevel.Error, "Cannot find file!", "ja\0.json")]
    public void Empty_missing_or_broken_files_leave_an_empty_table_and_ready(string? text, LogLevel level, string line, string name = "ja.json")
    {
        if (text is not null) File("ja.json", text);
        var m = NewManager();

        m.LoadLocalizedText(name);

        // A failed load still sets the ready flag, so whoever waits for it goes on without texts.
        Assert.True(m.GetIsReady());
        Assert.Equal("Localized text not found", m.GetLocalizedValue("play"));
        Assert.True(_log.Contains(level, line));
    }

    [Fact]
    public void A_repeated_key_keeps_its_first_text()
    {
        File("en.json", """{"items":[{"key":"a","value":"first"},{"key":"a","value":"second"}]}""");
        var m = NewManager();

        m.LoadLocalizedText("en.json");

        Assert.Equal("first", m.GetLocalizedValue("a"));
        Assert.True(_log.Contains(LogLevel.Warning, "repeats the key 'a'"));
    }

    [Fact]
    public void A_name_leading_out_of_the_data_folder_is_a_missing_file()
    {
        // The target lies beside the data folder, exists and holds valid JSON, so the missing text
        // can come only from the name being refused. The GUID avoids clashes, and the finally
        // block is needed because Dispose deletes just the data folder.
        var outside = Path.Combine(Path.GetDirectoryName(_folder)!, "outside-" + Guid.NewGuid() + ".json");
        System.IO.File.WriteAllText(outside, """{"items":[{"key":"a","value":"x"}]}""");
        try
        {
            var m = NewManager();
            m.LoadLocalizedText("../" + Path.GetFileName(outside));
            Assert.Equal("Localized text not found", m.GetLocalizedValue("a"));
            Assert.True(m.GetIsReady());
        }
        finally { System.IO.File.Delete(outside); }
    }

    [Fact]
    public void A_second_manager_removes_itself_and_the_first_survives_scene_loads()
    {
        // Loading this scene creates another manager while the first is still the instance; the
        // step after it lets the removal take effect.
        _world.RegisterScene("Next", w => new GameObject("Localization").AddComponent<LocalizationManager>());
        var first = NewManager();

        _world.LoadScene("Next");
        _world.Step(0.02f);

        Assert.Same(first, LocalizationManager.instance);
        Assert.True(EngineObject.IsAlive(first));
        Assert.Single(_world.FindObjectsOfType<LocalizationManager>());
    }

    [Fact]
    public void Labels_take_their_text_once_when_they_start()
    {
        File("en.json", """{"items":[{"key":"title","value":"Tempo Tower"}]}""");
        var m = NewManager();
        m.LoadLocalizedText("en.json");
        var label = new GameObject("Title");
        var text = label.AddComponent<Text>();
        label.AddComponent<LocalizedText>().key = "title";

        _world.Step(0.02f);
        // The table really changes here, so the old text on the label shows that it reads the
        // table when it starts and not after later loads.
        File("en.json", """{"items":[{"key":"title","value":"Changed"}]}""");
        m.LoadLocalizedText("en.json");
        _world.Step(0.02f);

        Assert.Equal("Tempo Tower", text.Content);
    }

    [Fact]
    public void Start_up_waits_for_a_load_and_opens_the_menu_exactly_once()
    {
        int menuLoads = 0;
        // The scene's builder runs on each load, so the counter would also reveal a repeated load.
        _world.RegisterScene("MenuScreen", _ => menuLoads++);
        var m = NewManager();
        new GameObject("Startup").AddComponent<StartupManager>();

        for (int i = 0; i < 5; i++) _world.Step(0.02f);
        Assert.Equal(0, menuLoads);

        // Even a file that does not exist makes the manager ready and releases the start-up. The
        // further steps would expose a start-up that loads the menu again on a later step.
        m.LoadLocalizedText("no-such-file.json");
        for (int i = 0; i < 5; i++) _world.Step(0.02f);

        Assert.Equal(1, menuLoads);
        Assert.Equal("MenuScreen", _world.ActiveScene.Name);
    }

    [Fact]
    public void The_shipped_languages_cover_the_same_labels()
    {
        _world.ReadOnlyDataDirectory = TestAssets.DataFolder;
        var tables = new[] { "ja.json", "en.json" }.Select(name =>
        {
            // Without this reset the second manager would find the first one in place and remove
            // itself.
            LocalizationManager.instance = null;
            var m = NewManager();
            m.LoadLocalizedText(name);
            return m.localizedText!;
        }).ToArray();

        Assert.NotEmpty(tables[0]);
        // Keys are sorted first because the two files may list them in different orders.
        Assert.Equal(tables[0].Keys.Order(), tables[1].Keys.Order());
        Assert.All(tables.SelectMany(t => t.Values), v => Assert.False(string.IsNullOrWhiteSpace(v)));
        Assert.False(_log.Contains(LogLevel.Warning, "repeats"));
    }

    [Fact]
    public void Each_world_has_its_own_manager()
    {
        var first = NewManager();
        using (var other = World.CreateCurrent())
        {
            // The instance belongs to the current world: a new world starts without one, and
            // making the first world current again brings its own manager back.
            Assert.Null(LocalizationManager.instance);
            var second = new GameObject("Localization").AddComponent<LocalizationManager>();
            Assert.Same(second, LocalizationManager.instance);
            Assert.True(EngineObject.IsAlive(second));
        }
        World.Current = _world;
        Assert.Same(first, LocalizationManager.instance);
    }
}

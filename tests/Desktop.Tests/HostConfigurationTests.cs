/*
 * Checks how settings are gathered from a JSON file, prefixed environment variables and the
 * command line, and how bad ones are refused. Build layers the sources, Flatten turns the result
 * into the "Section:Key" dictionary that GameHost takes, and Check validates values in such a
 * dictionary. Each test case has its own folder for the settings file. Environment variables
 * belong to the whole process, so tests set them through EnvironmentScope, which puts the old
 * values back.
 */
using TempoTower.Desktop.Hosting;
using TempoTower.Game.Scenes.Play;
using TempoTower.Game.Stage;

namespace TempoTower.Desktop.Tests;

public sealed class HostConfigurationTests : IDisposable
{
    /// <summary>
    /// CreateTempSubdirectory makes the folder at once, so tests can write into it directly and
    /// Dispose can delete it without checking.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tt-config-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("Bogus", "Menu:Tab must be one of Home, Stage, Collection, Store, Config, not 'Bogus'")]
    [InlineData("store", "not 'store'")]
    [InlineData("Store", null)]
    [InlineData(null, null)]
    public void A_menu_tab_the_menu_does_not_have_is_refused(string? tab, string? message)
    {
        // Keys ignore case, so "menu:tab" is found as Menu:Tab. The value does not: "store" is
        // refused while "Store" passes, and a missing key is accepted.
        var settings = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        if (tab is not null) settings["menu:tab"] = tab;
        var ex = Record.Exception(() => HostConfiguration.Check(settings));
        if (message is null) Assert.Null(ex);
        else Assert.Contains(message, Assert.IsType<HostOptionsException>(ex).Message);
    }

    [Fact]
    public void FileThenEnvironmentThenCommandLine()
    {
        File.WriteAllText(Path.Combine(_dir, HostConfiguration.FileName),
            """{ "AppServer": { "BaseAddress": "http://file/", "CipherKey": "from-file" }, "Ads": { "GameId": "file-id" } }""");
        // A section no other test or machine uses, so setting it for this process disturbs nothing.
        using var env = new EnvironmentScope(("TEMPOTOWER_TempoTowerTest__CipherKey", "from-env"), ("TEMPOTOWER_TempoTowerTest__Other", "env-only"));
        // CipherKey in the test section is set by both environment and command line, and the later
        // source wins. Other is set by the environment alone and has to survive the merge.
        var config = HostConfiguration.Build(_dir, ["--AppServer:BaseAddress=http://cli/", "--TempoTowerTest:CipherKey=from-cli"]);
        var s = HostConfiguration.Flatten(config);
        Assert.Equal("http://cli/", s["AppServer:BaseAddress"]);
        Assert.Equal("from-file", s["AppServer:CipherKey"]);
        Assert.Equal("file-id", s["ads:gameid"]);
        Assert.Equal("from-cli", s["TempoTowerTest:CipherKey"]);
        Assert.Equal("env-only", s["tempotowertest:other"]);
        Assert.False(s.ContainsKey("AppServer"));   // sections are not values

        // Built again without arguments: the environment's value shows once nothing covers it, so
        // it had been read and then overridden.
        var envOnly = HostConfiguration.Flatten(HostConfiguration.Build(_dir, []));
        Assert.Equal("from-env", envOnly["TempoTowerTest:CipherKey"]);
    }

    [Fact]
    public void OnlyEnvironmentVariablesOfOurPrefixCount()
    {
        // What a player's shell may well hold: none of it may pick a stage, play it or reach a key.
        using var env = new EnvironmentScope(("STAGE", "Stage3"), ("AUTOPLAY", "perfect"), ("Menu__Tab", "Store"),
            ("TempoTowerTest__Unprefixed", "stray"), ("TEMPOTOWER_Menu__Tab", "Config"));
        // The prefix is stripped and a double underscore becomes the colon, so
        // TEMPOTOWER_Menu__Tab arrives as Menu:Tab. The bare Menu__Tab holds "Store", so "Config"
        // shows which of the two was read.
        var s = HostConfiguration.Flatten(HostConfiguration.Build(_dir, []));
        Assert.False(s.ContainsKey("stage"));
        Assert.False(s.ContainsKey("autoplay"));
        Assert.False(s.ContainsKey("TempoTowerTest:Unprefixed"));
        Assert.Equal("Config", s["Menu:Tab"]);

        // The whole way through the host: a stage started with this environment is a player's own.
        var data = Path.Combine(_dir, "data");
        var host = new GameHost(HostOptions.Parse(["--headless", "--scene", PlayScene.Name, "--frames", "3", "--data-dir", data]), s,
            new HeadlessPlatform(), errors: new StringWriter());
        Assert.Equal(0, host.Run());
        Assert.Null(host.World!.Find("StageFlow")!.GetComponent<StageAutoplay>());
        Assert.NotEqual("Stage3", host.World.Fsm.Globals.GetFsmString(GameVariables.LocalStageName).Value);
    }

    /// <summary>Sets environment variables for one test and puts back what was there before.</summary>
    private sealed class EnvironmentScope : IDisposable
    {
        /// <summary>
        /// A null Before means the variable was not set; passing null to SetEnvironmentVariable
        /// removes it again.
        /// </summary>
        private readonly (string Name, string? Before)[] _saved;

        public EnvironmentScope(params (string Name, string Value)[] values)
        {
            // ToArray reads the old values now, before the loop below replaces them; a lazy query
            // would read them in Dispose and restore the test's own values.
            _saved = values.Select(v => (v.Name, Environment.GetEnvironmentVariable(v.Name))).ToArray();
            foreach (var (name, value) in values) Environment.SetEnvironmentVariable(name, value);
        }

        public void Dispose()
        {
            foreach (var (name, before) in _saved) Environment.SetEnvironmentVariable(name, before);
        }
    }

    [Fact]
    public void TheShippedSettingsHoldEveryKeyTheGameUses()
    {
        // The environment is left out so that a variable on the build machine cannot stand in for
        // a key missing from the shipped file.
        var s = HostConfiguration.Flatten(HostConfiguration.Build(AppContext.BaseDirectory, [], includeEnvironment: false));
        foreach (var key in HostConfiguration.GameKeys) Assert.True(s.ContainsKey(key), key);
        // Counts UTF-8 bytes, not characters: a single non-ASCII letter takes two or more, so a
        // text of 32 characters could still fail.
        Assert.Equal(32, System.Text.Encoding.UTF8.GetByteCount(s["AppServer:CipherKey"]!));
        Assert.Equal(32, System.Text.Encoding.UTF8.GetByteCount(s["AppServer:CipherIV"]!));
    }

    [Fact]
    public void DamagedSettingsFileIsAClearError()
    {
        // The JSON breaks off after the colon. Build itself must throw, and the message has to
        // name the file so the player knows which one to mend.
        File.WriteAllText(Path.Combine(_dir, HostConfiguration.FileName), "{ \"AppServer\": ");
        var ex = Assert.Throws<HostOptionsException>(() => HostConfiguration.Build(_dir, []));
        Assert.Contains(HostConfiguration.FileName, ex.Message);
    }
}

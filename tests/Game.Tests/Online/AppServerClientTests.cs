/*
 * Drives the game's app-server client through fetch, purchase and stage-clear calls against a
 * server hosted in the test process. xUnit makes a new instance for each test, so InitializeAsync
 * starts a server on an empty temporary directory and DisposeAsync stops it again; no player or
 * gold carries over. Setup then builds the world and the client, pointed at that server. The tests
 * start a coroutine, step frames until env.Events has grown, and only then read the preferences,
 * globals and variables that the reply changed.
 */
using System.Text;
using TempoTower.Game.Online;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;
using TempoTower.Server.Hosting;
using TempoTower.Wire;

namespace TempoTower.Game.Tests.Online;

/// <summary>The app-server client against the real server on a loopback port.</summary>
public sealed class AppServerClientTests : IAsyncLifetime
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("tempo-appclient-").FullName;
    /// <summary>
    /// Null only until InitializeAsync has run, which xUnit awaits before it calls the test method.
    /// </summary>
    private GameServer _server = null!;

    public async Task InitializeAsync()
    {
        var options = new ServerStartOptions { DataDirectory = _dataDir, ConfigureLogging = _ => { } };
        // The client enciphers its form field with this key and IV, so the server needs the same
        // pair to read it.
        options.Configuration["AppServer:CipherKey"] = OnlineWorld.Key;
        options.Configuration["AppServer:CipherIV"] = OnlineWorld.Iv;
        // A busy test machine may keep a write waiting for its turn longer than a live server would.
        options.Configuration["Storage:WriteWaitSeconds"] = "60";
        _server = await GameServerHost.StartAsync(options);
    }

    public async Task DisposeAsync()
    {
        // The server stops first because its data lives in the directory; a delete that still
        // fails must not fail the test.
        await _server.DisposeAsync();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    private (OnlineWorld Env, SendDataToAppServer Client, StateMachine Machine) Setup()
    {
        var env = new OnlineWorld(_server.BaseAddress.ToString());
        var go = new GameObject("AppServer");
        var machine = go.AddComponent<StateMachine>();
        var client = go.AddComponent<SendDataToAppServer>();
        client.fsm = machine;
        client.timeoutsec = OnlineWorld.PatientTimeoutSeconds;
        return (env, client, machine);
    }

    [Fact]
    public void A_first_fetch_creates_the_player_applies_the_data_and_stores_the_uid()
    {
        var (env, client, _) = Setup();
        // A deconstruction cannot carry using, so this second variable disposes the world at the
        // end of the test.
        using var _ = env;

        client.StartCoroutine("getUserData");
        env.StepUntil(() => env.Events.Count > 0);

        Assert.Equal(["CONNECT_COMPLETE"], env.Events);
        // The fresh world held no uuid, so this value came with the reply.
        var uid = env.World.Prefs.GetString("uuid");
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", uid);
        Assert.Equal([1001, 1002, 1003], env.World.Fsm.Globals.GetFsmArray("_CHARACTER_NO").IntValues());
        Assert.Equal(1, env.World.Fsm.Globals.GetFsmInt("_NIGIWAI").Value);
        Assert.True(env.Log.Contains(LogLevel.Debug, "Connect :" + _server.BaseAddress + "getinfo"));
    }

    [Fact]
    public void Purchases_succeed_with_the_gold_and_fail_without_it()
    {
        var (env, client, _) = Setup();
        using var _ = env;
        // Purchases need a player with gold, and this fetch creates one.
        client.StartCoroutine("getUserData");
        env.StepUntil(() => env.Events.Count > 0);

        client.StartCoroutine("buyCharacter", "1031");        // 300 of the starting 500
        env.StepUntil(() => env.Events.Count > 1);
        client.StartCoroutine("buyCharacter", "1030");        // 300 more: not enough left
        env.StepUntil(() => env.Events.Count > 2);
        client.StartCoroutine("buyItem", "7");                // no such item
        env.StepUntil(() => env.Events.Count > 3);

        Assert.Equal(["CONNECT_COMPLETE", "BUY_SUCCESS", "BUY_FAILURE", "BUY_FAILURE"], env.Events);
    }

    [Fact]
    public void A_stage_clear_upload_brings_back_a_treasure_and_its_picture()
    {
        var (env, client, machine) = Setup();
        using var _ = env;
        // The upload takes its scores from these string variables of the client's state machine.
        machine.Variables.DeclareString("str_great", "10");
        machine.Variables.DeclareString("str_good", "2");
        machine.Variables.DeclareString("str_miss", "0");
        machine.Variables.DeclareString("str_all_score", "22000");
        // -1 lies outside the awarded range 11 to 16, so the range check passes only if the reply
        // was applied.
        var treasure = machine.Variables.DeclareInt("otakara_id", -1);
        var picture = machine.Variables.DeclareObject("set_otakara_img");
        client.StartCoroutine("getUserData");
        env.StepUntil(() => env.Events.Count > 0);

        client.StartCoroutine("saveStageClearData", "Stage1");
        env.StepUntil(() => env.Events.Count > 1);

        Assert.Equal("SUCCESS_UPLOADED_DATA", env.Events[^1]);
        Assert.InRange(treasure.Value, 11, 16);
        // The texture is named after the treasure number, which ties the picture to the same
        // award.
        Assert.Equal(treasure.Value.ToString(), (picture.Value as Sprite)?.Texture.Name);
    }

    [Fact]
    public void A_wrong_key_sends_nothing_and_announces_nothing()
    {
        using var env = new OnlineWorld(_server.BaseAddress.ToString(), key: "short");
        var client = new GameObject("AppServer").AddComponent<SendDataToAppServer>();

        client.StartCoroutine("getUserData");
        // No event will come to wait for, so a fixed number of frames gives the coroutine its
        // chance to act.
        env.Frames(5);

        Assert.Empty(env.Events);
        Assert.False(env.Log.Contains(LogLevel.Debug, "Connect :"));
        Assert.DoesNotContain(env.Log.Lines, l => l.Message.Contains("short"));
    }

    [Fact]
    public void Every_treasure_the_server_awards_has_a_picture()
    {
        using var world = World.CreateCurrent(TestAssets.Root);
        foreach (var stage in TempoTower.Server.AppServer.StageTable.StageNames)
        {
            // A number added to the stage table needs a resource under treasure/ with that number
            // as its name.
            Assert.True(TempoTower.Server.AppServer.StageTable.TryGetTreasures(stage, out var numbers));
            foreach (var n in numbers) Assert.True(world.Resources.Exists("treasure/" + n), $"treasure/{n} for {stage}");
        }
    }
}

using TempoTower.Game;
using TempoTower.Game.Online;
using TempoTower.Game.Stage;
using TempoTower.Game.Tests;
using TempoTower.Runtime;
using TempoTower.Server.Hosting;
using TempoTower.Server.Tests.Infrastructure;

namespace TempoTower.Verifier.Tests;

/// <summary>The game as a player runs it against a test server: its data folder, its settings and a player the app server knows.</summary>
internal static class PlayerWorld
{
    /// <summary>The game started on <paramref name="data"/>, as the desktop host keeps its preferences there, with the player <paramref name="uid"/>.</summary>
    public static World Start(GameServer server, string data, string uid, CaptureLogSink log, string? menuTab = null)
    {
        var world = World.CreateCurrent(TestAssets.Root);
        world.DataDirectory = data;
        world.Log.AddSink(log);
        world.Prefs = new FilePreferenceStore(data, world.Log);
        world.Settings = new Dictionary<string, string?>
        {
            ["AppServer:BaseAddress"] = server.BaseAddress.ToString(),
            ["AppServer:CipherKey"] = TestSettings.CipherKey,
            ["AppServer:CipherIV"] = TestSettings.CipherIV,
            [TempoTower.Runtime.Backend.BackendOptions.BaseAddressKey] = server.BaseAddress.ToString().TrimEnd('/') + "/backend",
            [GameOptions.MenuTabKey] = menuTab,
        };
        world.Prefs.SetString(UUIDManager.Key, uid);
        GameVariables.DeclareGlobals(world.Fsm.Globals);
        return world;
    }

    /// <summary>The game quits: the world goes (saving its preferences) and the file store closes.</summary>
    public static void Quit(World world)
    {
        var prefs = world.Prefs as IDisposable;
        world.Dispose();
        prefs?.Dispose();
    }
}

using TempoTower.Game.Scenes.Menu;
using TempoTower.Game.Scenes.Play;
using TempoTower.Game.Store;
using TempoTower.Game.Tests.Online;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Tests.Menu;

/// <summary>
/// A world for the menus: the game's scenes and language files, a counted scene load, captured
/// log and broadcasts, and an app-server address (a real server on loopback, or a closed port).
/// </summary>
internal sealed class MenuWorld : IDisposable
{
    public World World { get; }
    public CaptureLogSink Log { get; } = new();
    public List<string> Events { get; } = new();
    public Dictionary<string, int> Loads { get; } = new(StringComparer.Ordinal);

    public MenuWorld(string? appServer = null, IDictionary<string, string?>? settings = null, GameLaunchOptions? launch = null)
    {
        launch ??= GameLaunchOptions.None;
        LocalizationManager.instance = null;
        World = World.CreateCurrent(TestAssets.Root);
        World.ReadOnlyDataDirectory = TestAssets.DataFolder;
        World.Clock.FixedStep = 1f / 60f;
        World.Log.AddSink(Log);
        World.Fsm.Broadcasted += Events.Add;
        World.Device = new OnlineWorld.FakeDevice();
        var all = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase)
        {
            // Nothing listens on port 9 here: the fetch fails at once and the menu goes offline.
            ["AppServer:BaseAddress"] = appServer ?? "http://127.0.0.1:9",
            ["AppServer:CipherKey"] = OnlineWorld.Key,
            ["AppServer:CipherIV"] = OnlineWorld.Iv,
            ["Backend:TimeoutSeconds"] = "10",
        };
        if (settings is not null) foreach (var (k, v) in settings) all[k] = v;
        World.Settings = all;
        GameScenes.RegisterAll(World, launch);
        foreach (var name in World.SceneNames.ToArray())
        {
            var build = name switch
            {
                TitleScene.Name => (Action<World>)TitleScene.Build,
                MenuScene.Name => MenuScene.Build,
                PlayScene.Name => w => PlayScene.Build(w, launch),
                _ => null,
            };
            if (build is null) continue;
            World.RegisterScene(name, w =>
            {
                Loads[name] = Loads.GetValueOrDefault(name) + 1;
                build(w);
            });
        }
    }

    public string Scene => World.ActiveScene.Name;

    public void Load(string scene)
    {
        World.LoadScene(scene);
        World.Step(0f);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) World.Step(0f);
    }

    /// <summary>Steps frames with the game clock standing still (so no machine's time limit runs out) until the reply is in.</summary>
    public void WaitFor(Func<bool> done, double seconds = 15)
    {
        var step = World.Clock.FixedStep;
        World.Clock.FixedStep = null;
        try
        {
            var until = DateTime.UtcNow.AddSeconds(seconds);
            while (!done() && DateTime.UtcNow < until)
            {
                World.Step(0f);
                Thread.Sleep(2);
            }
        }
        finally
        {
            World.Clock.FixedStep = step;
        }
        Assert.True(done(), "the awaited state never came");
    }

    public static GameObject At(string path) => GameObject.Find(path) ?? throw new Xunit.Sdk.XunitException("no object at " + path);

    public static string TextAt(string path) => At(path).GetComponent<Text>()!.Content;

    /// <summary>Taps the object's centre and runs the frame that handles the tap.</summary>
    public void Tap(string path)
    {
        var go = At(path);
        Assert.True(go.ActiveInHierarchy, path + " is not on screen");
        World.Input.Tap(MenuUi.CentreOf(go));
        World.Step(0f);
    }

    public void Escape()
    {
        World.Input.StrikeKey(Key.Escape);
        World.Step(0f);
    }

    public StateMachine Machine(string objectPath) => At(objectPath).GetComponent<StateMachine>()!;

    public FsmVariables Globals => World.Fsm.Globals;

    public void Dispose()
    {
        LocalizationManager.instance = null;
        World.Dispose();
    }
}

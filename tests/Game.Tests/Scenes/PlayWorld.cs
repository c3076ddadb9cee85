using TempoTower.Game.Scenes.Play;
using TempoTower.Game.Stage;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Tests.Scenes;

/// <summary>
/// The play-scene tests' world: started on a stage the way the host does for
/// <c>--scene Play --stage NAME --autoplay MODE</c>, stepped at a fixed 60 Hz, with helpers to
/// step it and to find the stage's parts.
/// </summary>
internal static class PlayWorld
{
    public const float Dt = 0.0166667f;

    /// <summary>Names the stage in the global the play scene reads and registers the game's scenes with the autoplay.</summary>
    public static void Launch(World world, string? stage, string? autoplay = null)
    {
        if (stage is not null)
        {
            var globals = world.Fsm.Globals;
            if (globals.FindOwn(GameVariables.LocalStageName, VariableType.String) is FsmString s) s.Value = stage;
            else globals.DeclareString(GameVariables.LocalStageName, stage);
        }
        GameScenes.RegisterAll(world, new GameLaunchOptions { Autoplay = autoplay });
    }

    /// <summary>
    /// A new current world on <paramref name="stage"/>, its scene loaded. <paramref name="before"/>
    /// may set the game's globals (already declared) as a menu would have; <paramref name="setup"/>
    /// may give the world what it needs before the scene (settings, saved preferences).
    /// </summary>
    public static World Start(string? stage, string? autoplay = null, Action<FsmVariables>? before = null, Action<World>? setup = null)
    {
        var world = World.CreateCurrent(TestAssets.Root);
        world.Clock.FixedStep = Dt;
        setup?.Invoke(world);
        GameVariables.DeclareGlobals(world.Fsm.Globals);
        before?.Invoke(world.Fsm.Globals);
        Launch(world, stage, autoplay);
        world.LoadScene(PlayScene.Name);
        return world;
    }

    /// <summary>A whole stage played by the autoplay until the run ends by itself (or the frames run out).</summary>
    public static World Play(string stage, string autoplay, out CaptureLogSink log, int maxFrames = 30000, Action<World>? setup = null)
    {
        var sink = new CaptureLogSink();
        log = sink;
        var world = Start(stage, autoplay, setup: w =>
        {
            w.Log.AddSink(sink);
            setup?.Invoke(w);
        });
        for (int i = 0; i < maxFrames && !world.QuitRequested; i++) world.Step(Dt);
        if (maxFrames >= 1000) Settle(world);
        return world;
    }

    /// <summary>
    /// Lets work done off the frame finish: the result board waits for the stage's replay to be on
    /// disk, which takes real time (more on a busy machine) while fixed-step frames take almost
    /// none. Steps on, with a short sleep between frames, until the run ends; the minute's
    /// deadline is only there so a run that never ends fails instead of hanging.
    /// </summary>
    public static void Settle(World world)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!world.QuitRequested && wall.Elapsed < TimeSpan.FromSeconds(60))
        {
            Thread.Sleep(2);
            world.Step(Dt);
        }
    }

    public static void Frames(World world, int n)
    {
        for (int i = 0; i < n; i++) world.Step(Dt);
    }

    public static StageTowerController Tower(World world) => world.Find("StageFlow")!.GetComponent<StageTowerController>()!;

    public static string StageState(World world) => world.Fsm.FindMachine(StageMachine.Name)!.ActiveState!.Name;
}

using System.Diagnostics;
using TempoTower.Game;
using TempoTower.Game.Scenes.Play;
using TempoTower.Game.Stage;
using TempoTower.Runtime;

namespace TempoTower.Bench;

/// <summary>
/// Whole-stage run: each stage played by the perfect autoplay, headless at a fixed 60 Hz step,
/// timed from the first frame to the autoplay's quit, with the gen-0 collections counted over
/// the play. One warm-up run first so the figures are of jitted code.
///   dotnet run -c Release --project bench/TempoTower.Bench -- stage-run [Stage1 ...] [--mode perfect]
/// </summary>
public static class StageAutoplayRun
{
    private const float Step = 0.0166667f;

    public static int Run(string[] args)
    {
        string mode = "perfect";
        var stages = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--mode" && i + 1 < args.Length) mode = args[++i];
            else stages.Add(args[i]);
        }
        if (stages.Count == 0) stages.AddRange(StageTable.StageNames);

        PlayOnce("Stage1", mode, out _, out _, out _);
        Console.WriteLine($"{"stage",-12} {"frames",7} {"wall ms",9} {"gen0 GCs",9} {"alloc KB",9}");
        int failures = 0;
        foreach (var stage in stages)
        {
            var (ms, frames) = PlayOnce(stage, mode, out int gcs, out long bytes, out bool quit);
            Console.WriteLine($"{stage,-12} {frames,7} {ms,9:F1} {gcs,9} {bytes / 1024,9}");
            if (!quit || ms > 500 || gcs > 0) failures++;
        }
        Console.WriteLine(failures == 0 ? "every stage within 0.5 s and without a collection" : $"{failures} stage(s) over the goal");
        return 0;
    }

    /// <summary>A world of its own on the stage, played by the autoplay <paramref name="mode"/>, after its first frame at the fixed step.</summary>
    internal static World Start(string stage, string mode)
    {
        var world = World.CreateCurrent();
        world.Clock.FixedStep = Step;
        world.Fsm.Globals.DeclareString(GameVariables.LocalStageName, stage);
        GameScenes.RegisterAll(world, new GameLaunchOptions { Autoplay = mode });
        world.LoadScene(PlayScene.Name);
        world.Step(Step);
        return world;
    }

    private static (double Ms, int Frames) PlayOnce(string stage, string mode, out int gen0, out long bytes, out bool quit)
    {
        using var world = Start(stage, mode);
        // Start the play with an empty young generation so a collection counted is one the play caused.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        int before = GC.CollectionCount(0);
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        int frames = 1;
        while (!world.QuitRequested && frames < 30000)
        {
            world.Step(Step);
            frames++;
        }
        sw.Stop();
        gen0 = GC.CollectionCount(0) - before;
        bytes = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        quit = world.QuitRequested;
        return (sw.Elapsed.TotalMilliseconds, frames);
    }
}

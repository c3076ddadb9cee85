using System.Collections.Concurrent;
using TempoTower.Game;
using TempoTower.Game.Scenes.Play;
using TempoTower.Game.Stage;
using TempoTower.Runtime;

namespace TempoTower.Bench;

/// <summary>
/// The challenge curve: how often each stage is cleared by the perfect player, by the seeded mix
/// of aims (random:SEED, a fair player who hits most drops) and by the blind tapper (blind:SEED,
/// a steady pace that never looks at the swing), over many seeds per stage. Headless at 60 Hz,
/// several stages played side by side (one world each).
///   dotnet run -c Release --project bench/TempoTower.Bench -- challenge [--seeds 200] [--threads 4] [Stage1 ...]
/// </summary>
public static class StageChallengeCurve
{
    private const float Step = 0.0166667f;
    private const int MaxFrames = 40000;

    public sealed record Outcome(bool Cleared, int Score, int Villagers, int Misses);

    public static int Run(string[] args)
    {
        int seeds = 200, threads = 4;
        var stages = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seeds" && i + 1 < args.Length) seeds = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--threads" && i + 1 < args.Length) threads = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            else stages.Add(args[i]);
        }
        if (stages.Count == 0) stages.AddRange(["Tutorial", "Stage1", "Stage2", "Stage3", "Stage4", "Stage5"]);

        var jobs = new List<(string Stage, string Mode)>();
        foreach (var stage in stages)
        {
            jobs.Add((stage, "perfect"));
            jobs.Add((stage, "good"));
            for (int s = 1; s <= seeds; s++)
            {
                jobs.Add((stage, "random:" + s));
                jobs.Add((stage, "blind:" + s));
            }
        }
        var results = new ConcurrentDictionary<(string, string), Outcome>();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = threads }, job => results[job] = Play(job.Stage, job.Mode));
        sw.Stop();

        if (Environment.GetEnvironmentVariable("TEMPO_CHALLENGE_DUMP") is { Length: > 0 } dump)
            File.WriteAllLines(dump, results.Select(r => $"{r.Key.Item1} {r.Key.Item2} {r.Value.Score} {r.Value.Misses} {r.Value.Villagers}"));
        Console.WriteLine($"{seeds} seeds per stage and mode, {jobs.Count} runs in {sw.Elapsed.TotalSeconds:F0} s");
        Console.WriteLine();
        Console.WriteLine("| stage | clear point | perfect | all GOOD | random:SEED clears | score p25 / p50 | blind:SEED clears | score p50 / p90 | blind misses |");
        Console.WriteLine("| --- | ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: |");
        foreach (var stage in stages)
        {
            var random = Enumerable.Range(1, seeds).Select(s => results[(stage, "random:" + s)]).ToList();
            var blind = Enumerable.Range(1, seeds).Select(s => results[(stage, "blind:" + s)]).ToList();
            var perfect = results[(stage, "perfect")];
            var good = results[(stage, "good")];
            Console.WriteLine($"| {stage} | {ClearPoint(stage)} | {Mark(perfect)} | {Mark(good)} | {Percent(random)} | {Quantile(random, 0.25)} / {Quantile(random, 0.5)} | {Percent(blind)} | {Quantile(blind, 0.5)} / {Quantile(blind, 0.9)} | {blind.Average(o => o.Misses):F1} |");
        }
        return 0;
    }

    private static string Mark(Outcome o) => (o.Cleared ? "clear" : "fail") + $" ({o.Score})";

    private static string Percent(List<Outcome> runs) => $"{100.0 * runs.Count(o => o.Cleared) / runs.Count:F1}%";

    private static int ClearPoint(string stage)
    {
        using var world = World.CreateCurrent();
        return StageSettings.Load() is { } data ? StageSettings.EntryFor(data, stage)?.clear_point ?? 0 : 0;
    }

    /// <summary>The score below which the given share of the runs ended.</summary>
    private static int Quantile(List<Outcome> runs, double q)
    {
        var scores = runs.Select(o => o.Score).Order().ToList();
        return scores[(int)System.Math.Min(scores.Count - 1, System.Math.Floor(q * scores.Count))];
    }

    /// <summary>One stage played to its end; the score is the judged one, before the result board's bonuses.</summary>
    public static Outcome Play(string stage, string mode)
    {
        using var world = StageAutoplayRun.Start(stage, mode);
        // Thousands of runs keep no replays.
        world.Find("StageFlow")!.GetComponent<TempoTower.Game.Replay.StageReplayRecorder>()!.Keeps = false;
        var director = world.Find("StageFlow")!.GetComponent<StagePlayDirector>()!;
        var g = world.Fsm.Globals;
        int score = 0;
        for (int frames = 0; frames < MaxFrames && !world.QuitRequested && director.Outcome.Length == 0; frames++)
        {
            world.Step(Step);
            score = g.GetFsmInt(GameVariables.AllScore).Value;
        }
        return new Outcome(director.Outcome == GameEvents.GameClear, score,
            g.GetFsmInt(GameVariables.AllMurabitoCount).Value, g.GetFsmInt(GameVariables.MissScore).Value);
    }
}

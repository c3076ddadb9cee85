using System.Diagnostics;
using TempoTower.Game.Scenes.Play;
using TempoTower.Game.Stage;
using TempoTower.Runtime;

namespace TempoTower.Game.Replay;

/// <summary>
/// Plays a replay back headless, with the game's own scenes and rules, as fast as it runs: no
/// window, no sound, no server. The world is stepped at <see cref="Step"/> whatever the caller's
/// frames, so one replay gives one result on every machine. A replay is untrusted input, so the
/// playback is bounded: in game time (no stage lasts <see cref="MaxStageSeconds"/>) and in real
/// time by the caller's budget.
/// </summary>
public static class ReplayRunner
{
    /// <summary>The game time of one playback step: the frame of a 60 Hz display, which most recordings were played at.</summary>
    public const float Step = 1f / 60f;

    /// <summary>Game seconds after which a playback is given up: far beyond any stage.</summary>
    public const int MaxStageSeconds = 20 * 60;

    private const int BudgetCheckSteps = 64;

    /// <summary>Plays <paramref name="replay"/> to the end of its result board, within <paramref name="budget"/> of real time.</summary>
    public static ReplayPlayback Play(StageReplay replay, TimeSpan budget, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(replay);
        if (!StageTable.StageNames.Contains(replay.Stage))
            return new ReplayPlayback { Failure = $"the game has no stage '{replay.Stage}'" };

        var previous = World.CurrentOrNull;
        var world = World.CreateCurrent();
        try
        {
            // Other rules give another result: such a replay is not played at all.
            if (replay.SettingsDigest != RulesDigest.Current())
                return new ReplayPlayback { Failure = "recorded under other stage settings" };
            world.Clock.FixedStep = Step;
            world.Fsm.KeepWholeBroadcastLog = true;
            GameScenes.RegisterAll(world, new GameLaunchOptions { Replay = replay, QuitAfterReplay = true });
            world.LoadScene(PlayScene.Name);
            var watch = Stopwatch.StartNew();
            int maxSteps = (int)(MaxStageSeconds / Step);
            int steps = 0;
            string? failure = null;
            StageReplayPlayer? playing = null;
            while (!world.QuitRequested)
            {
                world.Step(Step);
                steps++;
                if (steps >= maxSteps)
                {
                    failure = $"the stage did not end within {MaxStageSeconds / 60} minutes";
                    break;
                }
                if (steps % BudgetCheckSteps == 0)
                {
                    if (cancellationToken.IsCancellationRequested) { failure = "the playback was cancelled"; break; }
                    if (watch.Elapsed > budget) { failure = $"the playback took over {budget.TotalSeconds:0.#} s"; break; }
                    playing ??= GameObject.Find("StageFlow")?.GetComponent<StageReplayPlayer>();
                    if (playing is { Starved: true }) { failure = "the inputs ran out before the stage ended"; break; }
                }
            }
            var flow = GameObject.Find("StageFlow");
            var recorder = flow?.GetComponent<StageReplayRecorder>();
            var player = flow?.GetComponent<StageReplayPlayer>();
            var events = world.Fsm.BroadcastLog.Select(e => e.Name).ToArray();
            var result = failure is null ? recorder?.Last?.Result : null;
            return new ReplayPlayback
            {
                Result = result,
                Steps = steps,
                InputsPlayed = player?.Played ?? 0,
                EarlyDrops = player?.EarlyDrops ?? 0,
                MomentsFollowed = player?.MomentsFollowed ?? 0,
                OwnStageSeconds = player?.OwnStageSeconds ?? double.NaN,
                MedicineUsed = world.Fsm.Globals.GetFsmInt(GameVariables.UseKusuriNum).Value,
                WhistleUsed = world.Fsm.Globals.GetFsmInt(GameVariables.UseWhistleNum).Value,
                Failure = failure ?? (result is null ? "the stage gave no result" : null),
                Events = events,
            };
        }
        finally
        {
            world.Quit();
            world.Dispose();
            World.Current = previous!;
        }
    }
}

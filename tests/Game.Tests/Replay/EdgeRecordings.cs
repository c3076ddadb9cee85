using TempoTower.Game.Replay;
using TempoTower.Game.Scenes.Play;
using TempoTower.Game.Stage;
using TempoTower.Runtime;

namespace TempoTower.Game.Tests.Replay;

/// <summary>
/// Live recordings at uneven frames (2 to 45 ms, as a busy machine gives them) whose time-based
/// rules fell within a frame of their edge: a medicine that ran out just as a villager landed,
/// and a stage that ended just around 60 s (a step of the time bonus). Each is found by a seeded
/// search and is one where a playback by the rules' own timing decides the other way, so it shows
/// that the recorded moments are what the playback follows.
/// </summary>
internal static class EdgeRecordings
{
    public static Func<int, float> Uneven(int seed)
    {
        var random = new Random(seed);
        return _ => 0.002f + (float)random.NextDouble() * 0.043f;
    }

    /// <summary>The replay as a game that did not write the moments down would have played it: by the rules' own timing.</summary>
    public static StageReplay ByOwnTiming(StageReplay r) => r with
    {
        Version = 1,
        Inputs = r.Inputs.Where(i => i.Kind != ReplayInputKind.MedicineEnd).ToArray(),
        Result = r.Result with { Time = null },
    };

    private static readonly TimeSpan Budget = TimeSpan.FromMinutes(1);

    private static bool OwnTimingDiffers(StageReplay r)
    {
        var old = ByOwnTiming(r);
        return ReplayRunner.Play(old, Budget) is { Result: { } own } && old.Result.DifferenceFrom(own) is not null;
    }

    /// <summary>The longest frame <see cref="Uneven"/> gives.</summary>
    public const double LongestFrame = 0.045;

    /// <summary>Stage5 with a medicine taken whenever none runs: one of them ran out within a frame of a landing.</summary>
    public static readonly Lazy<StageReplay> MedicineEndsAtALanding = new(() =>
    {
        for (int seed = 1; seed <= 400; seed++)
        {
            var landings = new List<double>();
            var ends = new List<double>();
            bool listening = false;
            var r = ReplayRecording.Record("Stage5", "perfect", Uneven(seed),
                before: ReplayRecording.Holding("Stage5", medicine: 40),
                eachFrame: (w, _) =>
                {
                    if (w.Find("StageFlow") is not { } flow) return;
                    var items = flow.GetComponent<StageItems>()!;
                    var tower = flow.GetComponent<StageTowerController>()!;
                    if (!listening)
                    {
                        listening = true;
                        tower.Judging += () => landings.Add(w.Clock.TimeAsDouble);
                        items.MedicineWoreOff += () => ends.Add(w.Clock.TimeAsDouble);
                    }
                    if (flow.GetComponent<StagePlayDirector>()!.Started && items.MedicineLeft <= 0f && tower.WaitingForDrop)
                        items.UseMedicine();
                });
            bool nearALanding = ends.Any(e => landings.Any(l => System.Math.Abs(l - e) <= LongestFrame));
            if (nearALanding && OwnTimingDiffers(r)) return r;
        }
        throw new InvalidOperationException("no seed gave a medicine that ran out within a frame of a landing");
    });

    /// <summary>Stage5 played perfectly but for its third villager, held back until the stage ends within a frame of 60 s.</summary>
    public static readonly Lazy<StageReplay> EndsAt60Seconds = new(() =>
    {
        double hold = 30;
        for (int attempt = 0; attempt < 60; attempt++)
        {
            var r = RecordHeld(seed: attempt + 1, hold);
            double time = r.Result.Time!.Value;
            if (System.Math.Abs(time - 60) < 0.045 && OwnTimingDiffers(r)) return r;
            // Aim a little under 60 s: the playback's own frames mostly end a frame or two later.
            hold += 59.985 - time;
        }
        throw new InvalidOperationException("no hold made the stage end within a frame of 60 s");
    });

    private static StageReplay RecordHeld(int seed, double hold)
    {
        double heldAt = double.NaN;
        return ReplayRecording.Record("Stage5", "perfect", Uneven(seed), eachFrame: (w, _) =>
        {
            if (w.Find("StageFlow") is not { } flow) return;
            var tower = flow.GetComponent<StageTowerController>()!;
            var auto = flow.GetComponent<StageAutoplay>()!;
            double now = w.Clock.TimeAsDouble;
            if (double.IsNaN(heldAt))
            {
                if (tower.WaitingForDrop && w.Fsm.Globals.GetFsmInt(GameVariables.AllMurabitoCount).Value == 2)
                {
                    heldAt = now;
                    auto.Enabled = false;
                }
            }
            else if (!auto.Enabled && now - heldAt >= hold)
            {
                // The player's own tap, at the moment it comes.
                tower.RequestDrop();
                auto.Enabled = true;
            }
        });
    }
}

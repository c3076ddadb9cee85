/*
 * Plays stages by autoplay into replays, hands their serialized text to the verifier, and checks
 * that untouched replays are accepted with their own total while altered ones are refused for the
 * expected reason. Most tests go through Check, which writes the replay out and claims the stage
 * and total it holds; tests of the claim itself call the verifier directly. The Mixed recording
 * and those of EdgeRecordings are shared between tests, so a forgery edits a copy made by a
 * with-expression and must never write into the recording's own inputs.
 */
using System.Text;
using TempoTower.Game.Replay;
using TempoTower.Game.Scenes.Play;
using TempoTower.Game.Stage;
using TempoTower.Game.Tests.Replay;

namespace TempoTower.Verifier.Tests;

public class ReplayVerifierTests
{
    /// <summary>
    /// Playback time allowed to any check that names no other budget.
    /// </summary>
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(30);

    // Recorded once: a cleared Stage2 with GREATs, GOODs and misses, played at a 60 Hz frame by
    // the first seeded mix that gives all of them.
    private static readonly Lazy<StageReplay> Mixed = new(() =>
    {
        // Seeds are tried in order and the first match wins, so a change to the autoplay or to
        // Stage2 can move the tests to another seed without any edit here.
        for (int seed = 1; seed <= 60; seed++)
        {
            // The forgeries need this mix: AddGreat has to find a GOOD to raise, and the honest
            // test looks for all three judgement letters.
            var r = ReplayRecording.Record("Stage2", "random:" + seed, ReplayRecording.Steady(1f / 60f));
            if (r.Result.Cleared && r.Result.Great > 0 && r.Result.Good > 0 && r.Result.Miss > 0) return r;
        }
        // Lazy keeps an exception thrown by its factory, so if no seed from 1 to 60 fits, every
        // test that reads Mixed fails with this message and the search is not repeated.
        throw new InvalidOperationException("no seed of the mixed autoplay clears Stage2 with every judgement");
    });

    /// <summary>
    /// Stage and total are read from the replay being checked, so an edit to either also changes
    /// the claim and the two agree. A refusal then has to come from the replay's content, not from
    /// a mismatch with what was sent.
    /// </summary>
    private static ReplayCheck Check(StageReplay replay, TimeSpan? budget = null) =>
        ReplayVerifier.Verify(Encoding.UTF8.GetString(ReplayFile.Write(replay)), replay.Stage, replay.Result.Total, budget ?? Budget);

    [Theory]
    [InlineData("Stage1", "perfect", 1f / 60f)]
    [InlineData("Stage5", "random:3", 1f / 144f)]
    [InlineData("Stage3_Free", "blind:4", 1f / 30f)]
    public void An_honest_replay_verifies_with_its_total(string stage, string autoplay, float frame)
    {
        // The three cases pair different autoplays with frames of 1/60, 1/144 and 1/30 s, so
        // acceptance cannot hang on one frame length.
        var replay = ReplayRecording.Record(stage, autoplay, ReplayRecording.Steady(frame));
        var check = Check(replay);
        Assert.True(check.Verified, check.Reason);
        Assert.Equal(replay.Result.Total, check.Total);
    }

    public static TheoryData<string> Edges => new() { "a medicine that ran out at a landing", "a stage that ended at 60 s" };

    /// <summary>
    /// Any name without "medicine" in it gets the 60 s recording, so a new edge needs a branch here
    /// as well as an entry in Edges.
    /// </summary>
    private static StageReplay Edge(string name) =>
        name.Contains("medicine") ? EdgeRecordings.MedicineEndsAtALanding.Value : EdgeRecordings.EndsAt60Seconds.Value;

    /// <summary>Recorded live at uneven frames, its timed rule within a frame of its edge: a playback's own frames would decide otherwise.</summary>
    [Theory]
    [MemberData(nameof(Edges))]
    public void An_honest_replay_whose_timed_rule_fell_at_its_edge_verifies(string edge)
    {
        var replay = Edge(edge);
        var check = Check(replay);
        Assert.True(check.Verified, check.Reason);
        Assert.Equal(replay.Result.Total, check.Total);
    }

    /// <summary>
    /// Played on a sound output that took its time to start (the music heard only 1.5 s after it
    /// was asked for, as a sound server waking up gives it), at a busy machine's uneven frames.
    /// </summary>
    [Fact]
    public void An_honest_replay_recorded_while_the_sound_output_started_late_verifies()
    {
        var replay = ReplayRecording.Record("Stage5", "perfect", EdgeRecordings.Uneven(3),
            before: w => w.Audio = new LateStartDevice(w.Clock, 1.5));
        var check = Check(replay);
        Assert.True(check.Verified, check.Reason);
        Assert.Equal(replay.Result.Total, check.Total);
    }

    [Fact]
    public void A_client_whose_medicine_ran_longer_than_the_rule_is_refused()
    {
        // A modified client: each medicine's countdown stands still for its first second and a
        // half, so it protects more drops; the replay it writes is otherwise true to that play.
        double stood = 0;
        var replay = ReplayRecording.Record("Stage5", "random:3", EdgeRecordings.Uneven(5),
            before: ReplayRecording.Holding("Stage5", medicine: 40),
            eachFrame: (w, _) =>
            {
                // Frames in which no StageFlow exists have no medicine to hold.
                if (w.Find("StageFlow") is not { } flow) return;
                var items = flow.GetComponent<StageItems>()!;
                var judge = flow.GetComponent<StageReplayRecorder>()!.Judge!;
                var medicine = w.Fsm.Globals.GetFsmFloat(GameVariables.KusuriTime);
                // The limit is tested before the frame is added, so the hold can pass 1.5 s by up
                // to one frame.
                if (judge.bkusuriFlag && stood < 1.5)
                {
                    // Adding the frame's time back to the countdown cancels what that frame takes
                    // off, so the medicine does not shorten while it is held.
                    medicine.Value += w.Clock.DeltaTime;
                    stood += w.Clock.DeltaTime;
                }
                // The next medicine is used only once the last has run out and the tower waits for
                // a drop; resetting the count gives each one its own hold.
                if (flow.GetComponent<StagePlayDirector>()!.Started && items.MedicineLeft <= 0f && flow.GetComponent<StageTowerController>()!.WaitingForDrop)
                {
                    items.UseMedicine();
                    stood = 0;
                }
            });
        // Without a recorded medicine end the refusal below would not show that the longer
        // medicine was caught.
        Assert.Contains(replay.Inputs, i => i.Kind == ReplayInputKind.MedicineEnd);

        var check = Check(replay);

        Assert.False(check.Verified, "a medicine half as long again was verified");
        // Its drops are judged in the playback, some miss, and the villagers it claims run out before the treasure.
        Assert.Contains("ran out before the stage ended", check.Reason);
    }

    /// <summary>
    /// The first forgery keeps Time and the whole Seconds in step, as 60.2 would become 59.2 and
    /// 59; the second moves Time alone by 0.3 s and leaves Seconds as recorded.
    /// </summary>
    public static TheoryData<string, Func<StageReplay, StageReplay>, string> MomentForgeries => new()
    {
        { "the stage's time claimed a second short", r => r with { Result = r.Result with { Time = r.Result.Time - 1, Seconds = (int)(r.Result.Time!.Value - 1) } }, "time" },
        { "the stage's time claimed a third of a second short", r => r with { Result = r.Result with { Time = r.Result.Time - 0.3 } }, "time" },
    };

    [Theory]
    [MemberData(nameof(MomentForgeries))]
    public void A_recorded_moment_beyond_what_the_rules_give_is_refused(string forgery, Func<StageReplay, StageReplay> edit, string reason)
    {
        var check = Check(edit(EdgeRecordings.EndsAt60Seconds.Value));
        Assert.False(check.Verified, forgery + " was verified");
        Assert.Contains(reason, check.Reason);
    }

    private static StageReplay AddGreat(StageReplay r)
    {
        int i = r.Result.Judgements.IndexOf('O');
        Assert.True(i >= 0, "the recording has no GOOD to turn into a GREAT");
        var j = r.Result.Judgements.ToCharArray();
        j[i] = 'G';
        // The counts, score and total all move with the letter, 200 points for the step from GOOD
        // to GREAT, so the claimed result stays consistent and only playing the replay back can
        // expose it.
        return r with { Result = r.Result with { Judgements = new string(j), Great = r.Result.Great + 1, Good = r.Result.Good - 1, Score = r.Result.Score + 200, Total = r.Result.Total + 200 } };
    }

    private static StageReplay ShiftDrop(StageReplay r)
    {
        // 30 ms at the stage's starting tempo, on its third drop.
        double beats = 0.030 * StageTable.For(r.Stage).StartBpm / 60.0;
        // ToArray gives a fresh array, so the shared recording keeps its drops. Each search starts
        // one past the last hit, which leaves k on the third drop. Beats and seconds move
        // together: at 120 BPM, 0.030 s is 0.06 beats.
        var inputs = r.Inputs.ToArray();
        int k = Array.FindIndex(inputs, 0, x => x.Kind == ReplayInputKind.Drop);
        k = Array.FindIndex(inputs, k + 1, x => x.Kind == ReplayInputKind.Drop);
        k = Array.FindIndex(inputs, k + 1, x => x.Kind == ReplayInputKind.Drop);
        inputs[k] = inputs[k] with { Beats = inputs[k].Beats + beats, Seconds = inputs[k].Seconds + 0.030 };
        return r with { Inputs = inputs };
    }

    private static StageReplay EarlyDrop(StageReplay r)
    {
        // The second drop moved to just after the first: its villager has not appeared yet.
        var inputs = r.Inputs.ToArray();
        int first = Array.FindIndex(inputs, x => x.Kind == ReplayInputKind.Drop);
        int second = Array.FindIndex(inputs, first + 1, x => x.Kind == ReplayInputKind.Drop);
        // The small offsets keep the second drop later than the first, so the inputs stay in order
        // and the timing of the villager is what is wrong.
        inputs[second] = inputs[second] with { Beats = inputs[first].Beats + 0.01, Seconds = inputs[first].Seconds + 0.005 };
        return r with { Inputs = inputs };
    }

    private static StageReplay ExtraDrops(StageReplay r)
    {
        var last = r.Inputs[^1];
        // The extra drops lie far past the last input and in rising order: after a last input at
        // beat 300 and 150 s they fall at beats 400, 500 and 600, and at 200, 250 and 300 s.
        return r with { Inputs = [.. r.Inputs, .. Enumerable.Range(1, 3).Select(i => new ReplayInput(ReplayInputKind.Drop, last.Beats + 100 * i, last.Seconds + 50 * i, last.Reached))] };
    }

    public static TheoryData<string, Func<StageReplay, StageReplay>, string> Forgeries => new()
    {
        { "a GOOD edited into a GREAT", AddGreat, "judgement" },
        { "a drop moved by 30 ms", ShiftDrop, "drop" },
        { "a higher total claimed", r => r with { Result = r.Result with { Total = r.Result.Total + 5000 } }, "total" },
        { "a higher judged score claimed", r => r with { Result = r.Result with { Score = r.Result.Score + 300 } }, "score" },
        { "another stage's settings", r => r with { SettingsDigest = new string('1', 64) }, "other stage settings" },
        { "a drop before its villager", EarlyDrop, "before the villager appeared" },
        { "drops after the end", ExtraDrops, "after the stage ended" },
        { "the video bonus claimed", r => r with { Start = r.Start with { Bonus = !r.Start.Bonus } }, "" },
        { "a lucky cat claimed", r => r with { Start = r.Start with { Cat = !r.Start.Cat } }, "" },
        { "another stage", r => r with { Stage = r.Stage == "Stage1" ? "Stage2" : "Stage1" }, "" },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void A_replay_that_does_not_give_its_claimed_result_is_refused(string forgery, Func<StageReplay, StageReplay> edit, string reason)
    {
        // Every row starts from the same recording, so its edit must return a changed copy.
        var check = Check(edit(Mixed.Value));
        Assert.False(check.Verified, forgery + " was verified");
        Assert.Contains(reason, check.Reason);
    }

    [Fact]
    public void The_honest_recording_the_forgeries_start_from_verifies()
    {
        var replay = Mixed.Value;
        // G, O and M are the letters of GREAT, GOOD and miss. This test is the control for the
        // forgeries: if the unedited recording were refused, their refusals would prove nothing.
        Assert.Contains('G', replay.Result.Judgements);
        Assert.Contains('O', replay.Result.Judgements);
        Assert.Contains('M', replay.Result.Judgements);
        // Cleared, so the board's multipliers (the lucky cat) count in its total.
        Assert.True(replay.Result.Cleared);
        Assert.True(Check(replay).Verified);
    }

    /// <summary>
    /// The second row is a well-formed replay sent under the same stage name it holds, so it gets
    /// past the comparison of stages and is refused because no such stage exists.
    /// </summary>
    public static TheoryData<string, string, int, string> Unfit => new()
    {
        { "not json", "Stage1", 0, "unreadable" },
        { Encoding.UTF8.GetString(ReplayFile.Write(new StageReplay { SettingsDigest = new string('0', 64), Stage = "Stage9", Result = new ReplayResult { Outcome = "GAME OVER" } })), "Stage9", 0, "no stage 'Stage9'" },
    };

    [Theory]
    [MemberData(nameof(Unfit))]
    public void A_replay_that_cannot_be_played_is_refused(string text, string stage, int total, string reason)
    {
        var check = ReplayVerifier.Verify(text, stage, total, Budget);
        Assert.False(check.Verified);
        Assert.Contains(reason, check.Reason);
    }

    [Fact]
    public void A_replay_sent_for_another_stage_or_total_is_refused_before_it_is_played()
    {
        var json = Encoding.UTF8.GetString(ReplayFile.Write(Mixed.Value));
        // Each call changes one argument and keeps the other true, so the reason can be tied to
        // it; Mixed is a Stage2 recording, and a total off by a single point is enough.
        Assert.Contains("stage", ReplayVerifier.Verify(json, "Stage5", Mixed.Value.Result.Total, Budget).Reason);
        Assert.Contains("total", ReplayVerifier.Verify(json, Mixed.Value.Stage, Mixed.Value.Result.Total + 1, Budget).Reason);
    }

    [Fact]
    public void The_lucky_cats_multiplier_is_taken_only_from_a_player_who_holds_it()
    {
        // Only the start flag changes; the claimed total stays as recorded, and the reason must
        // still name the cat.
        var withCat = Mixed.Value with { Start = Mixed.Value.Start with { Cat = true } };
        var json = Encoding.UTF8.GetString(ReplayFile.Write(withCat));
        var refused = ReplayVerifier.Verify(json, withCat.Stage, withCat.Result.Total, Budget, ownsCat: false);
        Assert.Contains("lucky cat", refused.Reason);
        // The unedited replay passes with the same ownsCat: false, so not owning the cat is no
        // ground for refusal by itself.
        Assert.True(ReplayVerifier.Verify(Encoding.UTF8.GetString(ReplayFile.Write(Mixed.Value)), Mixed.Value.Stage, Mixed.Value.Result.Total, Budget, ownsCat: false).Verified);
    }

    [Fact]
    public void A_playback_over_its_time_budget_is_refused()
    {
        // Zero is a value, not null, so Check passes it on instead of falling back to the 30 s
        // budget.
        var check = Check(Mixed.Value, TimeSpan.Zero);
        Assert.False(check.Verified);
        Assert.Contains("took over", check.Reason);
    }
}

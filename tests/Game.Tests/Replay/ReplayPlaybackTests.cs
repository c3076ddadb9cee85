/*
 * Records whole stages and plays them back, expecting the same result each time.
 * ReplayRecording.Record runs a stage with an autoplay and a chosen frame length, with hooks to
 * prepare the world and to act on each frame, and ReplayRunner.Play then repeats it from the
 * recorded inputs alone. The cases cover plain stages, items with a pause, and the recordings from
 * EdgeRecordings whose outcome hangs on a single frame.
 */
using TempoTower.Game.Replay;
using TempoTower.Game.Scenes.Play;
using TempoTower.Game.Stage;

namespace TempoTower.Game.Tests.Replay;

public class ReplayPlaybackTests
{
    private static readonly TimeSpan Budget = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Frame lengths from 1/144 to 1/30 s are mixed with perfect, random and missed play, so that a
    /// match can't depend on the recording's frame rate.
    /// </summary>
    public static TheoryData<string, string, float> Recordings => new()
    {
        { "Stage1", "perfect", 1f / 60f },
        { "Stage2", "random:7", 1f / 60f },
        { "Stage3", "random:11", 1f / 30f },
        { "Stage5", "random:3", 1f / 144f },
        { "Stage4", "miss", 1f / 60f },
    };

    [Theory]
    [MemberData(nameof(Recordings))]
    public void A_recorded_stage_plays_back_to_its_result(string stage, string autoplay, float frame)
    {
        var replay = ReplayRecording.Record(stage, autoplay, ReplayRecording.Steady(frame));
        Assert.NotEmpty(replay.Inputs);
        Assert.Equal(replay.Result.Judgements.Length, replay.Result.Great + replay.Result.Good + replay.Result.Miss);

        var playback = ReplayRunner.Play(replay, Budget);

        Assert.Null(playback.Failure);
        Assert.Null(replay.Result.DifferenceFrom(playback.Result!));
        Assert.Equal(replay.Result.Judgements.Length, playback.Result!.Offsets.Count);
        // A playback could reach the right result with inputs left over, so the count is checked
        // as well.
        Assert.Equal(replay.Inputs.Count, playback.InputsPlayed);
        Assert.Equal(0, playback.EarlyDrops);
    }

    [Fact]
    public void Medicine_whistle_and_a_pause_are_written_down_and_played_back_at_their_beats()
    {
        bool whistled = false;
        // No frame has this number, so the medicine waits until the whistle has set a real one, 30
        // frames or half a second after itself.
        int medicineAt = -1;
        var replay = ReplayRecording.Record("Stage3", "perfect", ReplayRecording.Steady(1f / 60f),
            before: w =>
            {
                var g = w.Fsm.Globals;
                // The globals have to be declared before their values can be set. One medicine and
                // one whistle are put in stock, which the recording's Start must show below.
                GameVariables.DeclareGlobals(g);
                g.GetFsmString(GameVariables.LocalStageName).Value = "Stage3";
                g.GetFsmInt(GameVariables.AyasiiKusuriNum).Value = 1;
                g.GetFsmInt(GameVariables.WhistleNum).Value = 1;
            },
            eachFrame: (w, i) =>
            {
                var flow = w.Find("StageFlow");
                // The hook also runs on frames where the stage's objects don't exist yet.
                if (flow is null) return;
                var items = flow.GetComponent<StageItems>()!;
                var pause = flow.GetComponent<StagePause>()!;
                // Two seconds held under the pause screen, in the middle of the stage.
                if (i == 800) pause.Pause();
                if (i == 920) pause.Resume();
                // Once the tempo has risen, so the whistle has a step to calm.
                if (!whistled && flow.GetComponent<StagePlayDirector>()!.Started && w.Fsm.Globals.GetFsmFloat(GameVariables.Bpm).Value > items.StartBpm)
                {
                    items.UseWhistle();
                    whistled = true;
                    medicineAt = i + 30;
                }
                if (i == medicineAt) items.UseMedicine();
            });
        Assert.True(whistled, "the tempo never rose");
        // Drops are left out because their number depends on the stage. Order sorts by enum value,
        // so the expected list follows the enum and not the order of play.
        var kinds = replay.Inputs.Select(x => x.Kind).Where(k => k != ReplayInputKind.Drop).ToArray();
        // The medicine's time ran out in play, and that moment is written down too.
        Assert.Equal([ReplayInputKind.Medicine, ReplayInputKind.Whistle, ReplayInputKind.Pause, ReplayInputKind.Resume, ReplayInputKind.MedicineEnd], kinds.Order());
        Assert.Equal((1, 1), (replay.Start.Medicine, replay.Start.Whistle));
        var paused = replay.Inputs.Single(x => x.Kind == ReplayInputKind.Pause);
        var resumed = replay.Inputs.Single(x => x.Kind == ReplayInputKind.Resume);
        // The beat stood still under the pause.
        Assert.Equal(paused.Beats, resumed.Beats, 6);

        var playback = ReplayRunner.Play(replay, Budget);

        Assert.Null(playback.Failure);
        Assert.Null(replay.Result.DifferenceFrom(playback.Result!));
        Assert.Equal(replay.Inputs.Count, playback.InputsPlayed);
    }

    public static TheoryData<string> Edges => new() { "a medicine that ran out at a landing", "a stage that ended at 60 s" };

    /// <summary>
    /// The recordings are lazy and static, so the costly seed search runs once and its replay is
    /// shared by later uses.
    /// </summary>
    private static StageReplay Edge(string name) =>
        name.Contains("medicine") ? EdgeRecordings.MedicineEndsAtALanding.Value : EdgeRecordings.EndsAt60Seconds.Value;

    [Theory]
    [MemberData(nameof(Edges))]
    public void A_live_recording_whose_timed_rule_fell_within_a_frame_of_its_edge_plays_back_to_its_result(string edge)
    {
        var replay = Edge(edge);

        var playback = ReplayRunner.Play(replay, Budget);

        Assert.Null(playback.Failure);
        Assert.Null(replay.Result.DifferenceFrom(playback.Result!));
        // Without this check the test would also pass on a recording where following the written
        // moments made no difference.
        Assert.True(playback.MomentsFollowed > 0, "the playback's own timing agreed everywhere: no edge was played");
        Assert.Equal(replay.Inputs.Count, playback.InputsPlayed);
    }
}

using TempoTower.Game.Replay;

namespace TempoTower.Game.Tests.Replay;

public class ReplayPlaybackTests
{
    private static readonly TimeSpan Budget = TimeSpan.FromMinutes(1);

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
        Assert.Equal(replay.Inputs.Count, playback.InputsPlayed);
        Assert.Equal(0, playback.EarlyDrops);
    }
}

using TempoTower.Game.Replay;
using TempoTower.Game.Scenes.Play;
using TempoTower.Runtime;

namespace TempoTower.Game.Tests.Replay;

/// <summary>
/// A sound output that takes its time to start (a stream filling its first buffer, a server
/// waking up) leaves the music at 0 for a while after it was asked to play. The stage waits for
/// the music, and so must its time: a recording made on such a device plays back, on the silent
/// device the server uses, to the very time it claims. An output that stays silent is waited
/// for a bounded time only, and the stage plays through on the game's own clock.
/// </summary>
public class LateMusicTests
{
    private static readonly TimeSpan Budget = TimeSpan.FromMinutes(1);

    /// <summary>How late the music is heard, the frames, and the first frames' length (the window's first frames build the scene's pictures).</summary>
    public static TheoryData<double, float, float> Starts => new()
    {
        { 1.5, 1f / 60f, 1f / 60f },
        { 0.8, 1f / 144f, 1f / 144f },
        { 0.3, 1f / 30f, 1f / 30f },
        // On time, but first read a quarter of a second in, after a long frame.
        { 0, 1f / 60f, 0.25f },
        { 0.5, 1f / 60f, 0.3f },
        // Heard only after the beat stopped waiting for it, or never (an output stalled at its start).
        { 3.0, 1f / 60f, 1f / 60f },
        { double.PositiveInfinity, 1f / 60f, 1f / 60f },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void A_stage_whose_music_started_late_plays_back_to_its_time(double delay, float frame, float firstFrames)
    {
        LateStartDevice? device = null;
        var replay = ReplayRecording.Record("Stage5", "perfect", i => i < 3 ? firstFrames : frame,
            before: w => w.Audio = device = new LateStartDevice(w.Clock, delay));
        Assert.True(device!.TuneStarted, "the stage's music never played on the late device");

        var playback = ReplayRunner.Play(replay, Budget);

        Assert.Null(playback.Failure);
        Assert.Null(replay.Result.DifferenceFrom(playback.Result!));
        // The playback's own measure of the stage, not only the recorded one it may take: the two
        // differ by the frames alone, never by the wait for the music.
        Assert.InRange(System.Math.Abs(playback.OwnStageSeconds - replay.Result.Time!.Value), 0, 2 * System.Math.Max(frame, ReplayRunner.Step) + 1e-6);
    }

    [Theory]
    [InlineData(1.5)]
    // A music never heard is waited for a bounded time only: the stage starts on its own.
    [InlineData(double.PositiveInfinity)]
    public void The_count_in_and_the_time_on_the_top_bar_wait_for_the_music(double delay)
    {
        const float dt = 1f / 60f;
        double wait = System.Math.Min(delay, StageBeatClock.StartWaitSeconds);
        var previous = World.CurrentOrNull;
        using var world = World.CreateCurrent();
        try
        {
            world.Clock.FixedStep = dt;
            Scenes.PlayWorld.Launch(world, "Stage5", "perfect");
            world.Audio = new LateStartDevice(world.Clock, delay);
            world.LoadScene(PlayScene.Name);
            string Label(string path) => world.Find(path)!.GetComponent<Text>()!.Content;
            var beat = world.Find("StageFlow")!.GetComponent<StageBeatClock>()!;
            // Until the music is heard: no number, no tick, and the stage's time stands at 00.
            for (double t = 0; t < wait - 0.05; t += dt)
            {
                world.Step(dt);
                Assert.False(beat.Running);
                Assert.Equal("", Label("Canvas/PlayCanvas/CountIn"));
                Assert.Equal("00", Label("Canvas/PlayCanvas/TimeText/time"));
            }
            for (int i = 0; i < 10 && !beat.Running; i++) world.Step(dt);
            Assert.True(beat.Running, "the beat never started");
            Assert.Equal("3", Label("Canvas/PlayCanvas/CountIn"));
            // Two seconds of the music later, the time shows two seconds.
            for (int i = 0; i < 125; i++) world.Step(dt);
            Assert.Equal("02", Label("Canvas/PlayCanvas/TimeText/time"));
        }
        finally
        {
            World.Current = previous!;
        }
    }

    [Fact]
    public void The_wait_for_the_music_is_no_part_of_the_stage_time()
    {
        const double delay = 1.5;
        var replay = ReplayRecording.Record("Stage5", "perfect", ReplayRecording.Steady(1f / 60f),
            before: w => w.Audio = new LateStartDevice(w.Clock, delay));
        var onTime = ReplayRecording.Record("Stage5", "perfect", ReplayRecording.Steady(1f / 60f));

        // The same play heard from its first beat: the wait before the music counts for nothing.
        Assert.InRange(System.Math.Abs(replay.Result.Time!.Value - onTime.Result.Time!.Value), 0, 2.0 / 60 + 1e-6);
        Assert.Equal(onTime.Result.Seconds, replay.Result.Seconds);
    }
}

/*
 * Plays a stage to its result board, presses the watch button and checks that the replay reaches
 * the same result without being stored as a new one. The recorder is the link: its Last holds the
 * finished recording, and after the click its Playing must be that same object. The replay folder
 * is counted before and after.
 */
using TempoTower.Game.Replay;
using TempoTower.Game.Scenes.Play;
using TempoTower.Game.Tests.Scenes;
using TempoTower.Runtime;

namespace TempoTower.Game.Tests.Replay;

public sealed class WatchReplayTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tt-watch-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The test's world is already disposed here. The folder is missing if the run failed
        // before a replay was written, hence the check.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Looked up anew on each call, so after the click it gives the recorder of the stage now
    /// running.
    /// </summary>
    private static StageReplayRecorder Recorder(World world) => world.Find("StageFlow")!.GetComponent<StageReplayRecorder>()!;

    [Fact]
    public void Watch_replay_on_the_result_board_plays_the_stage_again_to_the_same_result_and_keeps_no_new_replay()
    {
        using var world = PlayWorld.Start("Stage2", "random:4", setup: w => w.DataDirectory = _dir);
        world.Step(PlayWorld.Dt);
        for (int i = 0; i < 30000 && PlayWorld.StageState(world) != "ResultShown"; i++) world.Step(PlayWorld.Dt);
        // Taken before the click, as both the replay being played and its result are compared with
        // it.
        var played = Recorder(world).Last!;
        Assert.NotNull(played);
        // The replay is written off the frame: on a busy machine the file may come a moment after the board.
        for (int i = 0; i < 100 && new ReplayLibrary(_dir).List().Count == 0; i++) Thread.Sleep(50);
        Assert.Single(new ReplayLibrary(_dir).List());
        Assert.Null(world.Find("Canvas/PlayCanvas/ReplayBadge"));

        world.Find("Canvas/GameClear_new/ScoreBoard/Inner/WatchButton")!.GetComponent<Button>()!.Click();
        PlayWorld.Frames(world, 2);

        var watching = Recorder(world);
        Assert.Same(played, watching.Playing);
        Assert.NotNull(world.Find("Canvas/PlayCanvas/ReplayBadge"));
        for (int i = 0; i < 30000 && watching.Last is null; i++) world.Step(PlayWorld.Dt);
        // A null difference means the two results agree.
        Assert.Null(played.Result.DifferenceFrom(watching.Last!.Result));
        Assert.Single(new ReplayLibrary(_dir).List());
        // The watched board is the recording's: no new best is claimed for it.
        PlayWorld.Frames(world, 5);
        Assert.False(world.Find("Canvas/GameClear/txt_hiscore_update")!.ActiveSelf);
    }
}

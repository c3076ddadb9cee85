using TempoTower.Game.Scenes.Play;
using TempoTower.Runtime;

namespace TempoTower.Game.Tests.Scenes;

/// <summary>
/// A whole stage played frame by frame, its result board included, makes no garbage once play
/// is under way: every frame after the first villager has landed allocates nothing on the game
/// thread, through misses and their falls, the stage's end, the board's opening and filling and
/// the run's quit.
/// </summary>
public sealed class StageAllocationTests
{
    private const float Dt = PlayWorld.Dt;

    [Theory]
    // A clear: every drop judged, the scoring's board, a new best, the fanfare.
    [InlineData("Stage5", "perfect", "Result")]
    // Misses, their falls back into the pool, stamina running out and the board of a lost stage.
    [InlineData("Stage5", "random:7", "FailedResult")]
    public void Every_frame_after_the_first_landing_allocates_nothing_through_the_result_board(string stage, string autoplay, string board)
    {
        // What the process does once (a type's first use, a first binding) is paid by a first play;
        // the runtime may still compile a method further once, so a second measured play is allowed.
        // A frame that allocates in play or on the board does so in every play.
        Play(stage, autoplay, out _);
        var runs = new List<string>();
        for (int run = 0; run < 2; run++)
        {
            var allocating = Play(stage, autoplay, out var statesSeen);
            Assert.Contains(board, statesSeen);
            Assert.Contains("ResultShown", statesSeen);
            if (allocating.Count == 0) return;
            runs.Add(string.Join(", ", allocating));
        }
        Assert.Fail("frames that allocated (frame state bytes), play by play: " + string.Join(" / ", runs));
    }

    /// <summary>Plays the stage to its quit; returns the frames after the first landing that allocated.</summary>
    private static List<string> Play(string stage, string autoplay, out HashSet<string> statesSeen)
    {
        using var world = PlayWorld.Start(stage, autoplay);
        // As a player's game runs: debug lines off.
        world.Log.MinimumLevel = LogLevel.Info;
        var allocating = new List<string>(64);
        statesSeen = new HashSet<string>(32);
        var seen = statesSeen;
        int swings = 0;
        string previous = "";
        // The scene's first frame starts the stage's machine.
        world.Step(Dt);
        var wall = System.Diagnostics.Stopwatch.StartNew();
        for (int f = 0; f < 30000 && !world.QuitRequested && wall.Elapsed < TimeSpan.FromSeconds(60); f++)
        {
            string state = PlayWorld.StageState(world);
            if (state != previous)
            {
                seen.Add(state);
                if (state == "Swing") swings++;
                previous = state;
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            world.Step(Dt);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // Measured from the second villager's swing: the first drop and landing are where what
            // a world uses once is made.
            if (swings >= 2 && bytes > 0 && allocating.Count < 64) allocating.Add($"{f} {state} {bytes}");
            // The board waits for work done off the frame (the replay on disk, its texts), which
            // takes real time while fixed-step frames take none: give it some, as a player's frames do.
            if (state is "End" or "Cleared" or "Failed" or "Result" or "FailedResult" or "ResultSaved" or "ResultShown") Thread.Sleep(1);
        }
        Assert.True(world.QuitRequested, $"the run did not end; the stage machine is in {PlayWorld.StageState(world)}");
        return allocating;
    }
}

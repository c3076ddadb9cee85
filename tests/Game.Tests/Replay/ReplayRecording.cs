using TempoTower.Game.Replay;
using TempoTower.Game.Scenes.Play;
using TempoTower.Game.Stage;
using TempoTower.Game.Tests.Scenes;
using TempoTower.Runtime;

namespace TempoTower.Game.Tests.Replay;

/// <summary>Plays a stage with the autoplay, headless, and hands back the replay it recorded.</summary>
internal static class ReplayRecording
{
    /// <summary>Records <paramref name="stage"/> played by <paramref name="autoplay"/> at frames of <paramref name="frame"/> seconds (each frame's length may vary).</summary>
    public static StageReplay Record(string stage, string autoplay, Func<int, float> frame, Action<World>? before = null, Action<World, int>? eachFrame = null)
    {
        var previous = World.CurrentOrNull;
        var data = Path.Combine(Path.GetTempPath(), "tt-replay-" + Guid.NewGuid().ToString("N"));
        using var world = World.CreateCurrent();
        try
        {
            world.DataDirectory = data;
            PlayWorld.Launch(world, stage, autoplay);
            before?.Invoke(world);
            world.LoadScene(PlayScene.Name);
            for (int i = 0; i < 200_000 && !world.QuitRequested; i++)
            {
                eachFrame?.Invoke(world, i);
                world.Step(frame(i));
            }
            var recorder = GameObject.Find("StageFlow")!.GetComponent<StageReplayRecorder>()!;
            Assert.True(world.QuitRequested, "the stage never ended");
            return recorder.Last ?? throw new InvalidOperationException("no replay was recorded");
        }
        finally
        {
            World.Current = previous!;
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    public static Func<int, float> Steady(float seconds) => _ => seconds;

    /// <summary>The stage set up for a player holding <paramref name="medicine"/> medicines, as the menu leaves the globals.</summary>
    public static Action<World> Holding(string stage, int medicine) => w =>
    {
        var g = w.Fsm.Globals;
        GameVariables.DeclareGlobals(g);
        g.GetFsmString(GameVariables.LocalStageName).Value = stage;
        g.GetFsmInt(GameVariables.AyasiiKusuriNum).Value = medicine;
    };
}

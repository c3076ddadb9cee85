using System.Runtime.CompilerServices;
using TempoTower.Game.Stage;
using TempoTower.Runtime;

namespace TempoTower.Game.Replay;

/// <summary>
/// A replay asked for by a button ("Watch replay" on the result board, a stage's best on the
/// stage select): the play scene built next plays it, once.
/// </summary>
public static class ReplayRequest
{
    private static readonly ConditionalWeakTable<World, StageReplay> Pending = new();

    /// <summary>The result board of a replay saves nothing to the ranking: the score was the recording's.</summary>
    public static IHighScoreSaver NoRanking { get; } = new NoSaver();

    /// <summary>Plays <paramref name="replay"/> in the play scene, loaded at the end of this frame.</summary>
    public static void Watch(World world, StageReplay replay)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(replay);
        Pending.AddOrUpdate(world, replay);
        world.LoadScene(Scenes.Play.PlayScene.Name);
    }

    /// <summary>The replay asked for, taken so that the next stage is a player's again.</summary>
    public static StageReplay? Take(World world)
    {
        if (!Pending.TryGetValue(world, out var replay)) return null;
        Pending.Remove(world);
        return replay;
    }

    private sealed class NoSaver : IHighScoreSaver
    {
        public void SaveHighScore(int score)
        {
        }
    }
}

using TempoTower.Game.Stage;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Tests.Scenes;

/// <summary>Starts worlds on a stage the way the host does for <c>--stage NAME --autoplay MODE</c>.</summary>
internal static class PlayWorld
{
    /// <summary>Names the stage in the global the play scene reads and registers the game's scenes with the autoplay.</summary>
    public static void Launch(World world, string? stage, string? autoplay = null)
    {
        if (stage is not null)
        {
            var globals = world.Fsm.Globals;
            if (globals.FindOwn(GameVariables.LocalStageName, VariableType.String) is FsmString s) s.Value = stage;
            else globals.DeclareString(GameVariables.LocalStageName, stage);
        }
        GameScenes.RegisterAll(world, new GameLaunchOptions { Autoplay = autoplay });
    }
}

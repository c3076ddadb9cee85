using TempoTower.Game.Preferences;
using TempoTower.Game.Stage;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Scenes.Menu;

/// <summary>
/// The game's global variables, declared once for the whole run by whichever screen comes first.
/// Declaring them again would reset the player's holdings, so a later screen leaves them be.
/// </summary>
public static class MenuGlobals
{
    /// <summary>Preference key of the sound volume chosen in the settings (0 to 1).</summary>
    public const string VolumeKey = SoundSettings.EffectsVolumeKey;

    public static void Ensure(World world)
    {
        var globals = world.Fsm.Globals;
        if (globals.Contains(GameVariables.AllScore, VariableType.Int))
        {
            world.MusicVolume = SoundSettings.MusicVolume(world);
            return;
        }
        var stageName = globals.FindOwn(GameVariables.LocalStageName, VariableType.String) is FsmString s ? s.Value : null;
        GameVariables.DeclareGlobals(globals);
        if (!string.IsNullOrEmpty(stageName)) globals.GetFsmString(GameVariables.LocalStageName).Value = stageName;
        SoundSettings.Apply(world);
    }
}

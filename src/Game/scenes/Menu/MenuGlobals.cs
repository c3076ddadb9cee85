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
    public const string VolumeKey = "sound_volume";

    public static void Ensure(World world)
    {
        var globals = world.Fsm.Globals;
        if (globals.Contains(GameVariables.AllScore, VariableType.Int)) return;
        var stageName = globals.FindOwn(GameVariables.LocalStageName, VariableType.String) is FsmString s ? s.Value : null;
        GameVariables.DeclareGlobals(globals);
        if (!string.IsNullOrEmpty(stageName)) globals.GetFsmString(GameVariables.LocalStageName).Value = stageName;
        if (world.Prefs.HasKey(VolumeKey))
            globals.GetFsmFloat(GameVariables.SoundVolume).Value = Math.Clamp(world.Prefs.GetFloat(VolumeKey, 1f), 0f, 1f);
    }
}

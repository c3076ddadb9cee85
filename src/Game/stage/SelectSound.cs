using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Stage;

/// <summary>Plays a villager's call and knows which voice each villager has.</summary>
public sealed class SelectSound : Behaviour
{
    /// <summary>Played when a villager's own voice clip is not there.</summary>
    internal const string FallbackClip = "music/effect/Special & Powerup (23)";

    /// <summary>Its machine; "Murabito" holds the villager that calls.</summary>
    public StateMachine? fsm;

    /// <summary>
    /// Plays the call of the villager in "Murabito": its own voice ("music/voice/HOI_N") when
    /// that clip exists, else the common call.
    /// </summary>
    public void SetSoundName()
    {
        var vars = fsm is not null && EngineObject.IsAlive(fsm) ? fsm.Variables : FsmVariables.GlobalVariables;
        var villager = vars.GetFsmGameObject(GameVariables.Murabito).Value;
        string? name = EngineObject.IsAlive(villager) ? VillagerCatalog.StripClone(villager!.Name) : null;
        var clip = VillagerVoices.ClipPath(getVoiceName(name));
        if (!GameObject.World.Resources.Exists(clip)) clip = FallbackClip;
        OneShotSound.Play(EffectObjects.Call, clip);
    }

    /// <summary>The voice of a villager object name ("Char32" is "HOI_16"); "HOI_13" for names the table lacks.</summary>
    public string getVoiceName(string? murabito_name) => VillagerVoices.VoiceOf(murabito_name);
}

using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Actions;

/// <summary>
/// The base of the single-value save and load actions: parallel lists of keys and variable holders,
/// walked in order on entry (entries without a key skipped, unsupported types reported), then finish.
/// </summary>
public abstract class PrefsxValueAction : FsmStateAction
{
    /// <summary>One key per entry.</summary>
    public FsmString[] keys = [];

    /// <summary>The variables, parallel to <see cref="keys"/>.</summary>
    public FsmVar[] values = [];

    /// <summary>Saves or loads one entry of a supported type.</summary>
    protected abstract void Handle(IPreferenceStore store, string key, FsmVar holder, VariableType type);

    public override void Reset()
    {
        keys = [];
        values = [];
    }

    public override void OnEnter()
    {
        var store = Fsm.Owner.World.Prefs;
        PrefsxSettings.ForEachEntry(keys, values, LogError, (key, holder, type) => Handle(store, key, holder, type));
        Finish();
    }

    public override string ErrorCheck() => PrefsxSettings.Check(values);
}

using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Actions;

/// <summary>Loads machine variables back from preference keys; absent or damaged values load as the type's default.</summary>
public sealed class PrefsxGetValue : FsmStateAction
{
    public FsmString[] keys = [];

    /// <summary>The variables to fill, parallel to <see cref="keys"/>.</summary>
    public FsmVar[] values = [];

    public override void Reset()
    {
        keys = [];
        values = [];
    }

    public override void OnEnter()
    {
        var store = Fsm.Owner.World.Prefs;
        PrefsxSettings.ForEachEntry(keys, values, LogError, (key, holder, type) =>
            Fsm.Variables.GetVariable(holder.VariableName, type).RawValue = PrefsxLayout.Load(store, key, type, LogError));
        Finish();
    }

    public override string ErrorCheck() => PrefsxSettings.Check(values);
}

using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Actions;

/// <summary>Saves machine variables under preference keys, one key per variable, in their stored layouts.</summary>
public sealed class PrefxSetValue : FsmStateAction
{
    /// <summary>One key per entry.</summary>
    public FsmString[] keys = [];

    /// <summary>The variables to save, parallel to <see cref="keys"/>.</summary>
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
        {
            var value = holder.IsNone
                ? PrefsxLayout.UnsetValue(type)
                : Fsm.Variables.GetVariable(holder.VariableName, type).RawValue ?? PrefsxLayout.UnsetValue(type);
            PrefsxLayout.Save(store, key, type, value);
        });
        Finish();
    }

    public override string ErrorCheck() => PrefsxSettings.Check(values);
}

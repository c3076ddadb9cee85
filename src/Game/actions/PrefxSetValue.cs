using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Actions;

/// <summary>Saves machine variables under preference keys, one key per variable, in their stored layouts.</summary>
public sealed class PrefxSetValue : PrefsxValueAction
{
    protected override void Handle(IPreferenceStore store, string key, FsmVar holder, VariableType type)
    {
        var value = holder.IsNone
            ? PrefsxLayout.UnsetValue(type)
            : Fsm.Variables.GetVariable(holder.VariableName, type).RawValue ?? PrefsxLayout.UnsetValue(type);
        PrefsxLayout.Save(store, key, type, value);
    }
}

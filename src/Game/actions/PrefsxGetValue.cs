using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Actions;

/// <summary>Loads machine variables back from preference keys; absent or damaged values load as the type's default.</summary>
public sealed class PrefsxGetValue : PrefsxValueAction
{
    protected override void Handle(IPreferenceStore store, string key, FsmVar holder, VariableType type) =>
        Fsm.Variables.GetVariable(holder.VariableName, type).RawValue = PrefsxLayout.Load(store, key, type, LogError);
}

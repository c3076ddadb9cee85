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
        for (int i = 0; i < keys.Length; i++)
        {
            var key = keys[i];
            if (key is null || (key.IsNone && string.IsNullOrEmpty(key.Value))) continue;
            var holder = i < values.Length ? values[i] : null;
            var type = holder?.Type ?? VariableType.Unknown;
            if (!PrefsxLayout.IsSupported(type))
            {
                LogError("Prefsx does not support saving " + (holder?.TypeName ?? "Unknown"));
                continue;
            }
            var value = PrefsxLayout.Load(store, key.Value, type, LogError);
            Fsm.Variables.GetVariable(holder!.VariableName, type).RawValue = value;
        }
        Finish();
    }

    public override string ErrorCheck() => PrefsxSettings.Check(values);
}

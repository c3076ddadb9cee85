using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Actions;

/// <summary>The settings check shared by the single-value save and load actions.</summary>
internal static class PrefsxSettings
{
    /// <summary>"Prefsx does not support " and the first unsupported holder's type, or the empty text.</summary>
    public static string Check(FsmVar[] values)
    {
        foreach (var holder in values)
        {
            var type = holder?.Type ?? VariableType.Unknown;
            if (!PrefsxLayout.IsSupported(type)) return "Prefsx does not support " + (holder?.TypeName ?? "Unknown");
        }
        return "";
    }
}

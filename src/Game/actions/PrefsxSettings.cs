using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Actions;

/// <summary>What the single-value save and load actions share: the walk over their entries and the settings check.</summary>
internal static class PrefsxSettings
{
    /// <summary>
    /// Calls <paramref name="each"/> for every entry with a key and a supported holder type, in
    /// order. An entry whose key is unset and empty is skipped; an unsupported type is reported
    /// through <paramref name="logError"/> and skipped; the other entries go on.
    /// </summary>
    public static void ForEachEntry(FsmString[] keys, FsmVar[] values, Action<string> logError, Action<string, FsmVar, VariableType> each)
    {
        for (int i = 0; i < keys.Length; i++)
        {
            var key = keys[i];
            if (key is null || (key.IsNone && string.IsNullOrEmpty(key.Value))) continue;
            var holder = i < values.Length ? values[i] : null;
            var type = holder?.Type ?? VariableType.Unknown;
            if (holder is null || !PrefsxLayout.IsSupported(type))
            {
                logError("Prefsx does not support saving " + (holder?.TypeName ?? "Unknown"));
                continue;
            }
            each(key.Value, holder, type);
        }
    }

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

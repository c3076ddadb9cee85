using System.Globalization;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;
using TempoTower.Game.Stage;

namespace TempoTower.Game.Preferences;

/// <summary>
/// Saves the character configuration (the global int array "_CHARACTER_CONFIG_ON") under one
/// preference key as comma-separated numbers, and fills the array again from it.
/// </summary>
public sealed class SaveArrayData : Behaviour
{
    public const string PrefKey = "STR_CHARACTER_CONFIG_ON";
    public const string ArrayName = GameVariables.CharacterConfigOn;
    public const string LoadedEvent = GameEvents.GetConfigOn;

    /// <summary>Stores the current configuration: one entry per element, empty for elements below 1.</summary>
    public void saveconfigdatapref()
    {
        var array = FsmVariables.GlobalVariables.GetFsmArray(ArrayName);
        var values = array.Values;
        var entries = new string[values.Length];
        for (int i = 0; i < values.Length; i++)
        {
            if (values[i] is not int n)
            {
                // A wrong element would corrupt the saved copy; keep the previous one instead.
                Log.Error($"{ArrayName} element {i} is not an int ({values[i]?.GetType().Name ?? "null"}); configuration not saved");
                return;
            }
            entries[i] = n >= 1 ? n.ToString(CultureInfo.InvariantCulture) : "";
        }
        var joined = string.Join(",", entries);
        Log.Debug(joined);
        Prefs.SetString(PrefKey, joined);
    }

    /// <summary>Loads the saved configuration (absent: the empty text, so the default 1, 2, 3) and announces it.</summary>
    public void getconfigdatapref() => LoadConfiguration(Prefs.GetString(PrefKey, ""));

    /// <summary>Replaces the array with the usable entries of <paramref name="text"/>, then broadcasts "GET_CONFIG_ON".</summary>
    internal static void LoadConfiguration(string text)
    {
        var array = FsmVariables.GlobalVariables.GetFsmArray(ArrayName);
        var entries = text.Split(',');
        Log.Debug(entries.Length.ToString(CultureInfo.InvariantCulture));
        int usable = entries.Count(IsUsable);
        if (usable > 0)
        {
            array.Resize(usable);
            Log.Debug(usable.ToString(CultureInfo.InvariantCulture));
            int next = 0;
            foreach (var entry in entries)
            {
                if (!IsUsable(entry)) continue;
                if (!int.TryParse(entry, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
                {
                    Log.Error($"{PrefKey} entry '{entry}' is not a number; loaded as 0");
                    value = 0;
                }
                array.Set(next++, value);
                Log.Debug(entry);
            }
        }
        else
        {
            array.Resize(3);
            array.Set(0, 1);
            array.Set(1, 2);
            array.Set(2, 3);
        }
        StateMachine.BroadcastEvent(LoadedEvent);
    }

    private static bool IsUsable(string entry) => entry.Length > 0 && entry != "0";
}

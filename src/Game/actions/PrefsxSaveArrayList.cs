using TempoTower.Runtime;
using TempoTower.Runtime.Fsm.Lists;

namespace TempoTower.Game.Actions;

/// <summary>
/// Saves a named list component element by element: "R_Count" holds the count and "R:i" element i
/// in the single-value layout of the list's element type. Elements left over from a longer list
/// saved before are removed, so the stored list is exactly this one.
/// </summary>
public sealed class PrefsxSaveArrayList : PrefsxListAction
{
    protected override string Verb => "saving";

    protected override void Run(IPreferenceStore store, string name, ArrayListProxy list)
    {
        int before = store.GetInt(PrefsxLayout.CountKey(name), 0);
        for (int i = 0; i < list.Count; i++)
            PrefsxLayout.Save(store, PrefsxLayout.ElementKey(name, i), list.ElementType, list.Get(i) ?? PrefsxLayout.UnsetValue(list.ElementType));
        for (int i = list.Count; i < before; i++) store.DeleteKey(PrefsxLayout.ElementKey(name, i));
        store.SetInt(PrefsxLayout.CountKey(name), list.Count);
    }
}

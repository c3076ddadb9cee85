using TempoTower.Runtime;
using TempoTower.Runtime.Fsm.Lists;

namespace TempoTower.Game.Actions;

/// <summary>Fills a named list component from its element-wise saved form ("R_Count", "R:0", ...), replacing what it held.</summary>
public sealed class PrefsxLoadArrayList : PrefsxListAction
{
    protected override string Verb => "loading";

    protected override void Run(IPreferenceStore store, string name, ArrayListProxy list)
    {
        int count = store.GetInt(PrefsxLayout.CountKey(name), 0);
        list.Clear();
        for (int i = 0; i < count; i++)
            list.Add(PrefsxLayout.Load(store, PrefsxLayout.ElementKey(name, i), list.ElementType, LogError));
    }
}

using TempoTower.Runtime.Fsm;
using TempoTower.Runtime.Fsm.Lists;

namespace TempoTower.Game.Actions;

/// <summary>
/// Saves a named list component element by element: "R_Count" holds the count and "R:i" element i
/// in the single-value layout of the list's element type. Elements left over from a longer list
/// saved before are removed, so the stored list is exactly this one.
/// </summary>
public sealed class PrefsxSaveArrayList : FsmStateAction
{
    public FsmOwnerDefault gameObject = new();
    public FsmString reference = new();
    public FsmEvent? failureEvent;

    public override void Reset()
    {
        gameObject = new FsmOwnerDefault();
        reference = new FsmString();
        failureEvent = null;
    }

    public override void OnEnter()
    {
        var name = reference.Value ?? "";
        var list = ArrayListProxy.Find(GetOwnerDefaultTarget(gameObject), name);
        if (list is null)
        {
            LogError("Array Prefsx ERROR - Missing Array list porxy from source ?    @   array: " + name);
            SendEvent(failureEvent);
        }
        else if (!PrefsxLayout.IsSupported(list.ElementType))
        {
            LogError("Prefsx does not support saving " + list.ElementType + " lists   @   array: " + name);
            SendEvent(failureEvent);
        }
        else
        {
            var store = Fsm.Owner.World.Prefs;
            int before = store.GetInt(PrefsxLayout.CountKey(name), 0);
            for (int i = 0; i < list.Count; i++)
                PrefsxLayout.Save(store, PrefsxLayout.ElementKey(name, i), list.ElementType, list.Get(i) ?? PrefsxLayout.UnsetValue(list.ElementType));
            for (int i = list.Count; i < before; i++) store.DeleteKey(PrefsxLayout.ElementKey(name, i));
            store.SetInt(PrefsxLayout.CountKey(name), list.Count);
        }
        Finish();
    }
}

using TempoTower.Runtime.Fsm;
using TempoTower.Runtime.Fsm.Lists;

namespace TempoTower.Game.Actions;

/// <summary>Fills a named list component from its element-wise saved form ("R_Count", "R:0", ...), replacing what it held.</summary>
public sealed class PrefsxLoadArrayList : FsmStateAction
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
            LogError("Prefsx does not support loading " + list.ElementType + " lists   @   array: " + name);
            SendEvent(failureEvent);
        }
        else
        {
            var store = Fsm.Owner.World.Prefs;
            int count = store.GetInt(PrefsxLayout.CountKey(name), 0);
            list.Clear();
            for (int i = 0; i < count; i++)
                list.Add(PrefsxLayout.Load(store, PrefsxLayout.ElementKey(name, i), list.ElementType, LogError));
        }
        Finish();
    }
}

using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;
using TempoTower.Runtime.Fsm.Lists;

namespace TempoTower.Game.Actions;

/// <summary>
/// The base of the list save and load actions: finds the named list component on the object,
/// checks that its element type has a stored layout, hands it on, and finishes. A missing list
/// or an element type without a layout is reported and sends <see cref="failureEvent"/>.
/// </summary>
public abstract class PrefsxListAction : FsmStateAction
{
    public FsmOwnerDefault gameObject = new();
    /// <summary>The list's reference name, which is also the key prefix.</summary>
    public FsmString reference = new();
    public FsmEvent? failureEvent;

    /// <summary>"saving" or "loading", for the error line.</summary>
    protected abstract string Verb { get; }

    protected abstract void Run(IPreferenceStore store, string name, ArrayListProxy list);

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
            LogError($"Prefsx does not support {Verb} {list.ElementType} lists   @   array: {name}");
            SendEvent(failureEvent);
        }
        else
        {
            Run(Fsm.Owner.World.Prefs, name, list);
        }
        Finish();
    }
}

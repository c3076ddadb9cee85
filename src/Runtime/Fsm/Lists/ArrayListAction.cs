namespace TempoTower.Runtime.Fsm.Lists;

/// <summary>
/// Base of the list actions: the object that carries the list and the list's reference name,
/// and a failure event sent when the list is missing or refuses the operation. All list
/// actions do their work on entry and finish there.
/// </summary>
public abstract class ArrayListAction : FsmStateAction
{
    public FsmOwnerDefault gameObject = new();

    /// <summary>The list's reference name on that object.</summary>
    public FsmString reference = new();

    public FsmEvent? failureEvent;

    public override void Reset()
    {
        gameObject = new FsmOwnerDefault();
        reference = new FsmString();
        failureEvent = null;
    }

    public sealed override void OnEnter()
    {
        var list = FindList();
        if (list is not null && !Run(list)) SendEvent(failureEvent);
        Finish();
    }

    /// <summary>The list's work; false when it failed (after logging why).</summary>
    protected abstract bool Run(ArrayListProxy list);

    /// <summary>The list this action works on, or null after logging the problem and sending the failure event.</summary>
    protected ArrayListProxy? FindList()
    {
        var go = GetOwnerDefaultTarget(gameObject);
        if (go is null)
        {
            LogError("missing gameObject");
            SendEvent(failureEvent);
            return null;
        }
        var list = ArrayListProxy.Find(go, reference.Value);
        if (list is null)
        {
            LogError($"no list '{reference.Value}' on '{go.Name}'");
            SendEvent(failureEvent);
        }
        return list;
    }
}

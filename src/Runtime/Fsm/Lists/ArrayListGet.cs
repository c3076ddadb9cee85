namespace TempoTower.Runtime.Fsm.Lists;

/// <summary>Reads the element at an index of a named list into a variable; an index outside the list is a failure.</summary>
public sealed class ArrayListGet : ArrayListAction
{
    public FsmInt atIndex = new();

    /// <summary>The variable that receives the element (name one with <c>FsmRef</c>).</summary>
    public NamedVariable? result;

    public override void Reset()
    {
        base.Reset();
        atIndex = new FsmInt();
        result = null;
    }

    protected override bool Run(ArrayListProxy list)
    {
        if (!list.TryGet(atIndex.Value, out var element))
        {
            LogError($"index {atIndex.Value} is outside list '{list.ReferenceName}' of {list.Count}");
            return false;
        }
        if (result is null) return true;
        result.RawValue = element;
        return true;
    }
}

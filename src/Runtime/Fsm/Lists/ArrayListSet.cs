namespace TempoTower.Runtime.Fsm.Lists;

/// <summary>Replaces the element at an index of a named list; an index outside the list or a value of another type is a failure.</summary>
public sealed class ArrayListSet : ArrayListAction
{
    public FsmInt atIndex = new();

    public NamedVariable? value;

    public override void Reset()
    {
        base.Reset();
        atIndex = new FsmInt();
        value = null;
    }

    protected override bool Run(ArrayListProxy list)
    {
        if (value is null || value.IsNone)
        {
            LogError("no value to set");
            return false;
        }
        if (list.Set(atIndex.Value, value.RawValue)) return true;
        LogError($"cannot set index {atIndex.Value} of list '{list.ReferenceName}' ({list.Count} elements of {list.ElementType}) to a {value.VariableType}");
        return false;
    }
}

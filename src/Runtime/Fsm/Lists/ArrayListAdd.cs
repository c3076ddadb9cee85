namespace TempoTower.Runtime.Fsm.Lists;

/// <summary>Appends a value (a literal, or a variable named with <c>FsmRef</c>) to a named list.</summary>
public sealed class ArrayListAdd : ArrayListAction
{
    public NamedVariable? value;

    public override void Reset()
    {
        base.Reset();
        value = null;
    }

    protected override bool Run(ArrayListProxy list)
    {
        if (value is null || value.IsNone)
        {
            LogError("no value to add");
            return false;
        }
        if (list.Add(value.RawValue)) return true;
        LogError($"list '{list.ReferenceName}' holds {list.ElementType}, not {value.VariableType}");
        return false;
    }
}

namespace TempoTower.Runtime.Fsm.Lists;

/// <summary>Removes every element of a named list.</summary>
public sealed class ArrayListClear : ArrayListAction
{
    protected override bool Run(ArrayListProxy list)
    {
        list.Clear();
        return true;
    }
}

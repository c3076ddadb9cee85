namespace TempoTower.Runtime.Fsm.Lists;

/// <summary>Stores the number of elements of a named list in an int variable.</summary>
public sealed class ArrayListCount : ArrayListAction
{
    public FsmInt count = new();

    public override void Reset()
    {
        base.Reset();
        count = new FsmInt();
    }

    protected override bool Run(ArrayListProxy list)
    {
        count.Value = list.Count;
        return true;
    }
}

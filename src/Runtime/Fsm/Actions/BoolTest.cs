namespace TempoTower.Runtime.Fsm.Actions;

/// <summary>Sends <see cref="isTrue"/> or <see cref="isFalse"/> after the value of a bool.</summary>
public sealed class BoolTest : EveryFrameAction
{
    public FsmBool boolVariable = new();
    public FsmEvent? isTrue;
    public FsmEvent? isFalse;

    protected override void ResetParameters()
    {
        boolVariable = new();
        isTrue = isFalse = null;
    }

    protected override void Apply() => SendEvent(boolVariable.Value ? isTrue : isFalse);
}

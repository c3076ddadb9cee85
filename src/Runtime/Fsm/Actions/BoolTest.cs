namespace TempoTower.Runtime.Fsm.Actions;

/// <summary>Sends <see cref="isTrue"/> or <see cref="isFalse"/> after the value of a bool.</summary>
public sealed class BoolTest : FsmStateAction
{
    public FsmBool boolVariable = new();
    public FsmEvent? isTrue;
    public FsmEvent? isFalse;
    public bool everyFrame;

    public override void Reset()
    {
        boolVariable = new();
        isTrue = isFalse = null;
        everyFrame = false;
    }

    public override void OnEnter()
    {
        SendEvent(boolVariable.Value ? isTrue : isFalse);
        if (!everyFrame) Finish();
    }

    public override void OnUpdate() => SendEvent(boolVariable.Value ? isTrue : isFalse);
}

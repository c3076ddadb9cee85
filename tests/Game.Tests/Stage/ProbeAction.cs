using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Tests.Stage;

/// <summary>A state action that runs a callback when its state is entered, the way a handler state would read variables.</summary>
public sealed class ProbeAction(Action onEnter) : FsmStateAction
{
    public override void OnEnter()
    {
        onEnter();
        Finish();
    }
}

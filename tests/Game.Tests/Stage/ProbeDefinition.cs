using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Tests.Stage;

/// <summary>A machine body that only runs a handler for each event it hears, the way a state's actions would.</summary>
public sealed class ProbeDefinition(Action<string> onEvent) : FsmDefinition
{
    protected override void Begin() { }

    protected override void HandleEvent(string eventName, bool global) => onEvent(eventName);
}

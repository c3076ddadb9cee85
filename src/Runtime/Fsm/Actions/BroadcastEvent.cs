namespace TempoTower.Runtime.Fsm.Actions;

/// <summary>Broadcasts a global event to every machine (this one too) and finishes.</summary>
public sealed class BroadcastEvent : FsmStateAction
{
    public FsmString eventName = new();

    public BroadcastEvent() { }

    public BroadcastEvent(string eventName) => this.eventName = eventName;

    public override void Reset() => eventName = new FsmString();

    public override void OnEnter()
    {
        Fsm.Broadcast(eventName.Value);
        Finish();
    }

    public override string ErrorCheck() => string.IsNullOrEmpty(eventName.Value) && !eventName.UseVariable ? "no event to broadcast" : "";
}

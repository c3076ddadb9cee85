namespace TempoTower.Runtime.Fsm.Actions;

/// <summary>
/// Sends an event to one machine: this action's own by default, or a machine on another object
/// (the one called <see cref="machineName"/>, or its first). With a <see cref="delay"/> the event
/// goes after that many game seconds, if the state is still active then.
/// </summary>
public sealed class SendLocalEvent : FsmStateAction
{
    /// <summary>The object whose machine hears the event; unset for this action's own machine.</summary>
    public FsmOwnerDefault gameObject = new();

    /// <summary>Which machine of that object; empty for its first.</summary>
    public FsmString machineName = new();

    public FsmEvent? sendEvent;

    public FsmFloat delay = new();

    private double _sendAt;

    public SendLocalEvent() { }

    public SendLocalEvent(string eventName, float delaySeconds = 0f)
    {
        sendEvent = eventName;
        delay = delaySeconds;
    }

    public override void Reset()
    {
        gameObject = new FsmOwnerDefault();
        machineName = new FsmString();
        sendEvent = null;
        delay = new FsmFloat();
    }

    public override void OnEnter()
    {
        if (delay.Value <= 0f)
        {
            Send();
            Finish();
            return;
        }
        _sendAt = Owner.World.Clock.TimeAsDouble + delay.Value;
    }

    public override void OnUpdate()
    {
        if (Owner.World.Clock.TimeAsDouble < _sendAt) return;
        Send();
        Finish();
    }

    public override string ErrorCheck() => sendEvent is null || sendEvent.IsNone ? "no event to send" : "";

    private void Send()
    {
        if (sendEvent is null || sendEvent.IsNone) return;
        if (gameObject.OwnerOption == OwnerDefaultOption.UseOwner && string.IsNullOrEmpty(machineName.Value))
        {
            SendEvent(sendEvent);
            return;
        }
        var go = GetOwnerDefaultTarget(gameObject);
        if (go is null)
        {
            LogError("missing gameObject");
            return;
        }
        foreach (var sm in go.GetComponents<StateMachine>())
        {
            if (!string.IsNullOrEmpty(machineName.Value) && sm.MachineName != machineName.Value) continue;
            sm.SendEvent(sendEvent.Name);
            return;
        }
        LogError($"'{go.Name}' has no machine {machineName.Value}");
    }
}

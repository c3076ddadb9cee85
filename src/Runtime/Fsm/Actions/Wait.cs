namespace TempoTower.Runtime.Fsm.Actions;

/// <summary>
/// Waits for a number of seconds of the game clock (scaled by the time scale, or real seconds
/// with <see cref="realTime"/>), then sends <see cref="finishEvent"/> and finishes.
/// A time of zero or less finishes on entry.
/// </summary>
public sealed class Wait : FsmStateAction
{
    public FsmFloat time = new("", 1f);

    public FsmEvent? finishEvent;

    public bool realTime;

    private double _startedAt;

    public Wait() { }

    public Wait(float seconds, string? finishEvent = null)
    {
        time = seconds;
        if (finishEvent is not null) this.finishEvent = finishEvent;
    }

    public override void Reset()
    {
        time = new FsmFloat("", 1f);
        finishEvent = null;
        realTime = false;
    }

    public override void OnEnter()
    {
        if (time.Value <= 0f)
        {
            Done();
            return;
        }
        _startedAt = Now();
    }

    public override void OnUpdate()
    {
        if (Now() - _startedAt >= time.Value) Done();
    }

    private void Done()
    {
        SendEvent(finishEvent);
        Finish();
    }

    private double Now()
    {
        var clock = Owner.World.Clock;
        return realTime ? clock.UnscaledTimeAsDouble : clock.TimeAsDouble;
    }
}

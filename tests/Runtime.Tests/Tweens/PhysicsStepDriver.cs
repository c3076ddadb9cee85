using TempoTower.Runtime;

namespace TempoTower.Runtime.Tests.Tweens;

/// <summary>Calls the per-call move update at every physics step, as a machine's fixed-step refresh does.</summary>
public sealed class PhysicsStepDriver : Behaviour
{
    public GameObject? Target { get; set; }
    public TweenArgs? Args { get; set; }

    protected internal override void FixedUpdate()
    {
        if (Target is not null && Args is not null) Tween.MoveUpdate(Target, Args);
    }
}

using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Actions;

/// <summary>
/// The base of the per-call tween actions: refreshes at the moment <see cref="updateCall"/> picks —
/// the frame update, after all updates, or each physics step, which it asks its machine for.
/// </summary>
public abstract class TweenUpdateAction : FsmStateAction
{
    public TweenUpdateCall updateCall = TweenUpdateCall.Update;

    /// <summary>Recomputes the target and hands the table to the tween again.</summary>
    public abstract void PerformUpdate();

    public override void OnPreprocess()
    {
        // Without this the machine never gets physics-step calls, and a fixed-step refresh would never run.
        if (updateCall == TweenUpdateCall.FixedUpdate) Fsm.HandleFixedUpdate = true;
    }

    public override void OnUpdate()
    {
        if (updateCall == TweenUpdateCall.Update) PerformUpdate();
    }

    public override void OnLateUpdate()
    {
        if (updateCall == TweenUpdateCall.LateUpdate) PerformUpdate();
    }

    public override void OnFixedUpdate()
    {
        if (updateCall == TweenUpdateCall.FixedUpdate) PerformUpdate();
    }
}

/*
 * On entering a state this action starts a linear move whose start and completion handlers carry
 * TweenId, so the relay can tell its own tween from others on the object. Leaving the state hands
 * the clean-up to ExitTween.
 */
using System.Numerics;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Runtime.Tests.Tweens;

/// <summary>A minimal tween action on the bridge: moves its object to <see cref="To"/> through the relay.</summary>
public sealed class ProbeMoveAction : TweenFsmAction
{
    public FsmOwnerDefault gameObject = new();
    public Vector3 To;
    public float Time = 0.5f;
    public LoopType Loop;

    public override void OnEnter()
    {
        EnterTween(gameObject);
        if (Loop != LoopType.None) MarkLooping();
        var go = GetOwnerDefaultTarget(gameObject);
        // With no target object no tween starts, so neither handler will be called.
        if (go is null) return;
        TweenType = "move";
        Tween.MoveTo(go, Tween.Hash(
            "position", To, "time", Time, "easetype", EaseType.Linear, "looptype", Loop,
            "onstart", TweenFsmEvents.StartHandler, "onstartparams", TweenId,
            "oncomplete", TweenFsmEvents.CompleteHandler, "oncompleteparams", TweenId,
            "ignoretimescale", IgnoreTimeScale));
    }

    public override void OnExit() => ExitTween(gameObject);
}

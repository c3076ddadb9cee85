using TempoTower.Runtime.Fsm;

namespace TempoTower.Runtime;

/// <summary>
/// The go-between of a tween action and the tweens it starts: put on the moving object while
/// the action's state is active, it receives the tweens' start and completion handlers by name
/// and passes on only those carrying its own action's tween id, since several machines may
/// move one object and every relay on it hears every handler.
/// </summary>
public sealed class TweenFsmEvents : Behaviour
{
    /// <summary>The handler name to give a tween as "onstart" (with the tween id as "onstartparams").</summary>
    public const string StartHandler = nameof(OnTweenStart);

    /// <summary>The handler name to give a tween as "oncomplete" (with the tween id as "oncompleteparams").</summary>
    public const string CompleteHandler = nameof(OnTweenComplete);

    /// <summary>The action this relay reports to; cleared when the action leaves its state.</summary>
    public TweenFsmAction? Action { get; internal set; }

    public int TweenId { get; internal set; }

    /// <summary>The action's tween loops; its completions then end nothing when <see cref="DontFinishIfLooping"/>.</summary>
    public bool IsLooping { get; internal set; }

    public bool DontFinishIfLooping { get; internal set; } = true;

    public void OnTweenStart(int tweenId)
    {
        if (Action is null || tweenId != TweenId) return;
        Action.SendEvent(Action.startEvent);
    }

    public void OnTweenComplete(int tweenId)
    {
        if (Action is null || tweenId != TweenId) return;
        if (IsLooping && DontFinishIfLooping) return;
        var action = Action;
        action.SendEvent(action.finishEvent);
        action.Finish();
    }
}

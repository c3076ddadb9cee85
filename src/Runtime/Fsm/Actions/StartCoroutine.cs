namespace TempoTower.Runtime.Fsm.Actions;

/// <summary>
/// Starts a routine by name on a script of the target object (with no argument or one text).
/// It finishes at once, or with <see cref="waitUntilDone"/> when the routine has ended (then
/// sending <see cref="finishEvent"/>). With <see cref="stopOnExit"/> leaving the state stops the routine.
/// </summary>
public sealed class StartCoroutine : FsmStateAction
{
    public FsmOwnerDefault gameObject = new();

    /// <summary>The script's type name; the first script with such a routine when empty.</summary>
    public FsmString behaviour = new();

    public FsmString functionName = new();

    /// <summary>The text argument; unset to start the routine without one.</summary>
    public FsmString parameter = FsmRef.None(new FsmString());

    public bool stopOnExit;

    public bool waitUntilDone;

    public FsmEvent? finishEvent;

    private Routine? _routine;

    public StartCoroutine() { }

    public StartCoroutine(string behaviour, string routine, string? parameter = null)
    {
        this.behaviour = behaviour;
        functionName = routine;
        if (parameter is not null) this.parameter = parameter;
    }

    public override void Reset()
    {
        gameObject = new FsmOwnerDefault();
        behaviour = new FsmString();
        functionName = new FsmString();
        parameter = FsmRef.None(new FsmString());
        stopOnExit = false;
        waitUntilDone = false;
        finishEvent = null;
    }

    public override void OnEnter()
    {
        _routine = null;
        var go = GetOwnerDefaultTarget(gameObject);
        if (go is null)
        {
            LogError("missing gameObject");
            Finish();
            return;
        }
        object? argument = parameter.IsNone ? null : parameter.Value;
        var components = ComponentLookup.Find(go, behaviour.Value);
        try
        {
            foreach (var c in components)
            {
                if (c is not Behaviour b || !HasRoutine(b, functionName.Value)) continue;
                _routine = b.StartCoroutine(functionName.Value, argument);
                break;
            }
        }
        finally
        {
            ScratchList<Component>.Return(components);
        }
        if (_routine is null)
        {
            LogError($"no routine {functionName.Value} on {(string.IsNullOrEmpty(behaviour.Value) ? "any script" : behaviour.Value)} of '{go.Name}'");
            Finish();
            return;
        }
        if (!waitUntilDone) Finish();
        else CheckDone();
    }

    public override void OnUpdate() => CheckDone();

    /// <summary>Looks the routine up on the target's scripts now, so its first start in play finds it bound.</summary>
    public override void OnPreprocess()
    {
        if (GetOwnerDefaultTarget(gameObject) is not { } go || string.IsNullOrEmpty(functionName.Value)) return;
        foreach (var c in go.Components)
            if (c is Behaviour b && !b.IsDestroyed && (string.IsNullOrEmpty(behaviour.Value) || Messages.IsCalled(b.GetType(), behaviour.Value)))
                RoutineMethods.Find(b.GetType(), functionName.Value, withArgument: !parameter.IsNone);
    }

    public override void OnExit()
    {
        if (stopOnExit) _routine?.Stop();
    }

    private void CheckDone()
    {
        if (_routine is null || !_routine.IsDone) return;
        SendEvent(finishEvent);
        Finish();
    }

    private static bool HasRoutine(Behaviour b, string name) => RoutineMethods.Has(b.GetType(), name);
}

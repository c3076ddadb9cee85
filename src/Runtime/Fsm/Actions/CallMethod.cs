namespace TempoTower.Runtime.Fsm.Actions;

/// <summary>
/// Calls an operation of a script by name on a component of the target object, with no argument
/// or one text: how the machines drive the game's scripts (<c>new CallMethod("DamageCalculate", "CalculateDamage")</c>).
/// With <see cref="behaviour"/> empty it calls every component that has the operation.
/// A missing object, component or operation is logged; a failure inside the operation is
/// logged and the machine goes on.
/// </summary>
public sealed class CallMethod : FsmStateAction
{
    public FsmOwnerDefault gameObject = new();

    /// <summary>The component's type name; empty for every component of the object.</summary>
    public FsmString behaviour = new();

    public FsmString methodName = new();

    /// <summary>The text argument; unset to call the operation without one.</summary>
    public FsmString parameter = FsmRef.None(new FsmString());

    /// <summary>Call again every frame while the state is active instead of finishing.</summary>
    public bool everyFrame;

    public CallMethod() { }

    /// <summary>Calls <paramref name="method"/> on the machine's own object.</summary>
    public CallMethod(string behaviour, string method, string? parameter = null)
    {
        this.behaviour = behaviour;
        methodName = method;
        if (parameter is not null) this.parameter = parameter;
    }

    /// <summary>Calls <paramref name="method"/> on another object.</summary>
    public CallMethod(GameObject target, string behaviour, string method, string? parameter = null) : this(behaviour, method, parameter)
    {
        gameObject = FsmOwnerDefault.Specify(target);
    }

    public override void Reset()
    {
        gameObject = new FsmOwnerDefault();
        behaviour = new FsmString();
        methodName = new FsmString();
        parameter = FsmRef.None(new FsmString());
        everyFrame = false;
    }

    public override void OnEnter()
    {
        Invoke();
        if (!everyFrame) Finish();
    }

    public override void OnUpdate() => Invoke();

    /// <summary>Looks the operation up on the target's components now, so its first call in play finds it bound.</summary>
    public override void OnPreprocess()
    {
        if (GetOwnerDefaultTarget(gameObject) is { } go && !string.IsNullOrEmpty(methodName.Value))
            Messages.Prepare(go, methodName.Value, withArgument: !parameter.IsNone, behaviour.Value);
    }

    public override string ErrorCheck() => string.IsNullOrEmpty(methodName.Value) && !methodName.UseVariable ? "no method name" : "";

    private void Invoke()
    {
        var go = GetOwnerDefaultTarget(gameObject);
        if (go is null)
        {
            LogError("missing gameObject");
            return;
        }
        string method = methodName.Value;
        if (string.IsNullOrEmpty(method))
        {
            LogError("no method name");
            return;
        }
        var components = ComponentLookup.Find(go, behaviour.Value);
        object? argument = parameter.IsNone ? null : parameter.Value;
        int called = 0;
        try
        {
            if (components.Count == 0)
            {
                LogError($"'{go.Name}' has no component {behaviour.Value}");
                return;
            }
            foreach (var c in components)
            {
                if (Messages.TryCall(c, method, argument)) called++;
                // A named component is one script: stop at the first that has the operation.
                if (called > 0 && !string.IsNullOrEmpty(behaviour.Value)) break;
            }
        }
        finally
        {
            ScratchList<Component>.Return(components);
        }
        if (called == 0)
            LogError($"no operation {method}({(argument is null ? "" : "string")}) on {(string.IsNullOrEmpty(behaviour.Value) ? "any component" : behaviour.Value)} of '{go.Name}'");
    }
}

namespace TempoTower.Runtime.Fsm;

/// <summary>
/// A state-machine variable, or an action parameter that may refer to one. As a variable of a
/// set it has a name and a value; as a parameter it holds a literal, names a variable
/// (<see cref="UseVariable"/>), or is unset (<see cref="IsNone"/>).
/// </summary>
public abstract class NamedVariable
{
    protected NamedVariable(string name) => Name = name ?? "";

    public string Name { get; set; }

    /// <summary>As a parameter: the value comes from the variable named <see cref="Name"/>.</summary>
    public bool UseVariable { get; set; }

    /// <summary>As a parameter: nothing is set.</summary>
    public bool IsNone { get; set; }

    public abstract VariableType VariableType { get; }

    /// <summary>The value, boxed; for reports and generic actions.</summary>
    public abstract object? RawValue { get; set; }

    /// <summary>Resets the value to the type's default.</summary>
    public abstract void Clear();

    public override string ToString() => $"{Name} = {RawValue}";
}

/// <summary>A variable with a value of type <typeparamref name="T"/>.</summary>
public abstract class FsmVar<T> : NamedVariable
{
    private T _value;

    protected FsmVar(string name, T value) : base(name) => _value = value;

    public T Value
    {
        get => _value;
        set => _value = value;
    }

    public override object? RawValue
    {
        get => _value;
        set => _value = value is T t ? t : default!;
    }

    public override void Clear() => _value = default!;
}

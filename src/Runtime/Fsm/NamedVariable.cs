using System.Globalization;

namespace TempoTower.Runtime.Fsm;

/// <summary>
/// A state-machine variable, or an action parameter that may refer to one. As a variable of a
/// set it has a name and a value; as a parameter it holds a literal, names a variable
/// (<see cref="UseVariable"/>), or is unset (<see cref="IsNone"/>).
/// </summary>
/// <remarks>
/// When a machine loads, every parameter that names a variable is bound to the variable the
/// lookup finds (<see cref="BoundVariable"/>): from then on reading and writing the parameter
/// reads and writes that variable's one shared value, while the parameter keeps its own name
/// and flags. Binding again replaces the link.
/// </remarks>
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

    /// <summary>The variable this parameter reads and writes through, once its machine has bound it.</summary>
    public abstract NamedVariable? BoundVariable { get; }

    /// <summary>Resets the value to the type's default.</summary>
    public abstract void Clear();

    /// <summary>
    /// Makes this parameter read and write <paramref name="target"/>'s value. False when the
    /// target is of another kind or the link would loop back to this parameter.
    /// </summary>
    public abstract bool BindTo(NamedVariable? target);

    /// <summary>Turns this parameter into one that names the variable <paramref name="variableName"/>.</summary>
    internal void MakeReference(string variableName)
    {
        Name = variableName ?? "";
        UseVariable = true;
        IsNone = false;
    }

    /// <summary>Whether following the binding chain from <paramref name="start"/> reaches this variable.</summary>
    protected bool Reaches(NamedVariable start)
    {
        int guard = 0;
        for (NamedVariable? v = start; v is not null && guard < 64; v = v.BoundVariable, guard++)
            if (ReferenceEquals(v, this)) return true;
        return false;
    }

    public override string ToString() => $"{Name} = {RawValue}";
}

/// <summary>A variable with a value of type <typeparamref name="T"/>.</summary>
public abstract class FsmVar<T> : NamedVariable
{
    private T _value;
    private FsmVar<T>? _target;

    protected FsmVar(string name, T value) : base(name) => _value = Normalize(value);

    /// <summary>The value; for a bound parameter, the shared value of the variable it names.</summary>
    public T Value
    {
        get => _target is null ? _value : _target.Value;
        set
        {
            if (_target is not null)
            {
                _target.Value = value;
                return;
            }
            var next = Normalize(value);
            if (EqualityComparer<T>.Default.Equals(_value, next)) return;
            _value = next;
            Changed?.Invoke(next);
        }
    }

    /// <summary>
    /// Heard with the new value whenever the value becomes a different one, at the moment it is
    /// written, so a view shows what a script wrote without reading it every frame. A bound
    /// parameter holds no value of its own: listen to the variable it names.
    /// </summary>
    public event Action<T>? Changed;

    public override NamedVariable? BoundVariable => _target;

    public override bool BindTo(NamedVariable? target)
    {
        if (target is null) { _target = null; return true; }
        if (target is not FsmVar<T> typed || target.VariableType != VariableType || Reaches(target)) return false;
        _target = typed;
        return true;
    }

    /// <summary>Keeps values in the type's valid range (texts are never null).</summary>
    protected virtual T Normalize(T value) => value;

    public override object? RawValue
    {
        get => Value;
        set => Value = Convert(value);
    }

    public override void Clear() => Value = default!;

    private static T Convert(object? value)
    {
        if (value is T t) return t;
        // Generic actions move numbers between kinds (an int into a float variable and back).
        if (value is IConvertible && (typeof(T).IsPrimitive || typeof(T) == typeof(string)))
        {
            try { return (T)System.Convert.ChangeType(value, typeof(T), CultureInfo.InvariantCulture); }
            catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException) { }
        }
        return default!;
    }
}

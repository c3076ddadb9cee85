using System.Collections;
using System.Globalization;

namespace TempoTower.Runtime.Fsm;

/// <summary>
/// An array variable: an ordered list of elements of one type (the game keeps ints or texts).
/// Elements written are converted to the element type where that is possible, so an int array
/// never ends up holding a text by accident.
/// </summary>
public sealed class FsmArray : NamedVariable
{
    private object?[] _values;
    private VariableType _elementType;
    private FsmArray? _target;

    public FsmArray(string name = "", VariableType elementType = VariableType.Int, params object?[]? values) : base(name)
    {
        _elementType = elementType;
        _values = values is null || values.Length == 0 ? [] : values.Select(ToElement).ToArray();
    }

    /// <summary>The variable all reads and writes go to: this one, or the one a bound parameter names.</summary>
    private FsmArray Store => _target is null ? this : _target.Store;

    public VariableType ElementType
    {
        get => Store._elementType;
        set => Store._elementType = value;
    }

    public override VariableType VariableType => VariableType.Array;

    public override NamedVariable? BoundVariable => _target;

    public override bool BindTo(NamedVariable? target)
    {
        if (target is null) { _target = null; return true; }
        if (target is not FsmArray a || Reaches(a)) return false;
        _target = a;
        return true;
    }

    public int Length => Store._values.Length;

    /// <summary>The elements (a copy); setting replaces them all.</summary>
    public object?[] Values
    {
        get => Store._values.ToArray();
        set => Replace(value);
    }

    public object? Get(int index)
    {
        var s = Store;
        CheckIndex(s, index);
        return s._values[index];
    }

    public void Set(int index, object? value)
    {
        var s = Store;
        CheckIndex(s, index);
        s._values[index] = s.ToElement(value);
    }

    /// <summary>Replaces every element with those of <paramref name="values"/> (null empties the array).</summary>
    public void Replace(IEnumerable? values)
    {
        var s = Store;
        if (values is null) { s._values = []; return; }
        var list = new List<object?>();
        foreach (var v in values) list.Add(s.ToElement(v));
        s._values = list.ToArray();
    }

    /// <summary>Sets the element count; new elements get the element type's default, extra ones are dropped.</summary>
    public void Resize(int length)
    {
        var s = Store;
        if (length < 0) length = 0;
        int old = s._values.Length;
        Array.Resize(ref s._values, length);
        for (int i = old; i < length; i++) s._values[i] = s.DefaultElement();
    }

    public void Add(object? value)
    {
        var s = Store;
        s.Resize(s._values.Length + 1);
        s._values[^1] = s.ToElement(value);
    }

    public int[] IntValues() => Store._values.Select(static v => v is int i ? i : 0).ToArray();
    public string[] StringValues() => Store._values.Select(static v => v as string ?? "").ToArray();

    public override object? RawValue
    {
        get => Values;
        set => Replace(value as IEnumerable is { } e && value is not string ? e : null);
    }

    public override void Clear() => Store._values = [];

    private static void CheckIndex(FsmArray s, int index)
    {
        if ((uint)index >= (uint)s._values.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Array '{s.Name}' has {s._values.Length} elements");
    }

    private object? ToElement(object? value)
    {
        try
        {
            return _elementType switch
            {
                VariableType.Int => value is int i ? i : value is IConvertible c ? System.Convert.ToInt32(c, CultureInfo.InvariantCulture) : 0,
                VariableType.Float => value is float f ? f : value is IConvertible c ? System.Convert.ToSingle(c, CultureInfo.InvariantCulture) : 0f,
                VariableType.Bool => value is bool b ? b : value is IConvertible c && System.Convert.ToBoolean(c, CultureInfo.InvariantCulture),
                VariableType.String => value as string ?? System.Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
                _ => value,
            };
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            return DefaultElement();
        }
    }

    private object? DefaultElement() => _elementType switch
    {
        VariableType.Int => 0,
        VariableType.Float => 0f,
        VariableType.Bool => false,
        VariableType.String => "",
        _ => null,
    };
}

namespace TempoTower.Runtime.Fsm;

/// <summary>An array variable: an ordered list of elements of one type (the game keeps ints or texts).</summary>
public sealed class FsmArray : NamedVariable
{
    private object?[] _values;

    public FsmArray(string name = "", VariableType elementType = VariableType.Int, params object?[] values) : base(name)
    {
        ElementType = elementType;
        _values = values.Length == 0 ? [] : values.ToArray();
    }

    public VariableType ElementType { get; set; }

    public override VariableType VariableType => VariableType.Array;

    public int Length => _values.Length;

    /// <summary>The elements (a copy).</summary>
    public object?[] Values
    {
        get => _values.ToArray();
        set => _values = value?.ToArray() ?? [];
    }

    public object? Get(int index) => _values[index];

    public void Set(int index, object? value) => _values[index] = value;

    /// <summary>Sets the element count; new elements get the element type's default.</summary>
    public void Resize(int length)
    {
        if (length < 0) length = 0;
        int old = _values.Length;
        Array.Resize(ref _values, length);
        for (int i = old; i < length; i++) _values[i] = DefaultElement();
    }

    public void Add(object? value)
    {
        Resize(_values.Length + 1);
        _values[^1] = value;
    }

    public int[] IntValues() => _values.Select(v => v is int i ? i : 0).ToArray();
    public string[] StringValues() => _values.Select(v => v as string ?? "").ToArray();

    public override object? RawValue
    {
        get => Values;
        set => Values = value as object?[] ?? [];
    }

    public override void Clear() => _values = [];

    private object? DefaultElement() => ElementType switch
    {
        VariableType.Int => 0,
        VariableType.Float => 0f,
        VariableType.Bool => false,
        VariableType.String => "",
        _ => null,
    };
}

using System.Numerics;

namespace TempoTower.Runtime.Fsm;

/// <summary>
/// A set of state-machine variables: the global set, or one machine's own. A lookup names a
/// type and a name and searches only variables of that type: this set first, then the global
/// set, and when neither has one, a detached variable with the type's default that belongs to
/// no set (writes to it are seen by nobody). A missing name is reported once per set.
/// </summary>
public sealed class FsmVariables
{
    private readonly Dictionary<string, NamedVariable>[] _byType;
    private readonly HashSet<(string, VariableType)> _reportedMissing = new();
    private readonly FsmVariables? _globals;
    private readonly Logger? _log;

    internal FsmVariables(FsmVariables? globals, Logger? log, string owner)
    {
        _globals = globals;
        _log = log;
        Owner = owner;
        int n = Enum.GetValues<VariableType>().Length;
        _byType = new Dictionary<string, NamedVariable>[n];
        for (int i = 0; i < n; i++) _byType[i] = new Dictionary<string, NamedVariable>(StringComparer.Ordinal);
    }

    /// <summary>A set of its own, for tools and tests (no global fallback).</summary>
    public FsmVariables() : this(null, null, "detached") { }

    /// <summary>"Globals" or the machine's name; used in diagnostics.</summary>
    public string Owner { get; internal set; }

    /// <summary>The current world's global set.</summary>
    public static FsmVariables GlobalVariables => World.Current.Fsm.Globals;

    public bool IsGlobal => _globals is null;

    /// <summary>
    /// Declares a variable in this set and returns the variable the set now holds. When the set
    /// already has one of that name and type, that one is kept and takes the new value: scripts
    /// may hold handles to it, and replacing it would silently cut them off.
    /// </summary>
    public T Declare<T>(T variable) where T : NamedVariable
    {
        ArgumentNullException.ThrowIfNull(variable);
        var byName = _byType[(int)variable.VariableType + 1];
        if (byName.TryGetValue(variable.Name, out var existing) && !ReferenceEquals(existing, variable) && existing is T kept)
        {
            if (kept is FsmArray keptArray && variable is FsmArray newArray) keptArray.ElementType = newArray.ElementType;
            kept.RawValue = variable.RawValue;
            return kept;
        }
        byName[variable.Name] = variable;
        return variable;
    }

    /// <summary>Removes this set's own variable of that name and type; handles to it become detached.</summary>
    public bool Remove(string name, VariableType type) => _byType[(int)type + 1].Remove(name ?? "");

    public bool Contains(string name, VariableType type) => _byType[(int)type + 1].ContainsKey(name);

    /// <summary>Every variable of this set, by type then name.</summary>
    public IEnumerable<NamedVariable> All => _byType.SelectMany(d => d.Values);

    /// <summary>This set's own variable of that name and type, without the global fallback.</summary>
    public NamedVariable? FindOwn(string name, VariableType type) =>
        _byType[(int)type + 1].TryGetValue(name, out var v) ? v : null;

    /// <summary>A variable of any type with that name in this set or the globals, or null.</summary>
    public NamedVariable? FindAnyType(string name)
    {
        foreach (var d in _byType)
            if (d.TryGetValue(name, out var v)) return v;
        return _globals?.FindAnyType(name);
    }

    public FsmBool GetFsmBool(string name) => Lookup(name, VariableType.Bool, static n => new FsmBool(n));
    public FsmInt GetFsmInt(string name) => Lookup(name, VariableType.Int, static n => new FsmInt(n));
    public FsmFloat GetFsmFloat(string name) => Lookup(name, VariableType.Float, static n => new FsmFloat(n));
    public FsmString GetFsmString(string name) => Lookup(name, VariableType.String, static n => new FsmString(n));
    public FsmVector2 GetFsmVector2(string name) => Lookup(name, VariableType.Vector2, static n => new FsmVector2(n));
    public FsmVector3 GetFsmVector3(string name) => Lookup(name, VariableType.Vector3, static n => new FsmVector3(n));
    public FsmColor GetFsmColor(string name) => Lookup(name, VariableType.Color, static n => new FsmColor(n));
    public FsmRect GetFsmRect(string name) => Lookup(name, VariableType.Rect, static n => new FsmRect(n));
    public FsmQuaternion GetFsmQuaternion(string name) => Lookup(name, VariableType.Quaternion, static n => new FsmQuaternion(n));
    public FsmGameObject GetFsmGameObject(string name) => Lookup(name, VariableType.GameObject, static n => new FsmGameObject(n));
    public FsmObject GetFsmObject(string name) => Lookup(name, VariableType.Object, static n => new FsmObject(n));
    public FsmArray GetFsmArray(string name) => Lookup(name, VariableType.Array, static n => new FsmArray(n));
    public FsmEnum GetFsmEnum(string name) => Lookup(name, VariableType.Enum, static n => new FsmEnum(n));

    /// <summary>A lookup of any type by the rule; detached variables are made for the known types.</summary>
    public NamedVariable GetVariable(string name, VariableType type) => type switch
    {
        VariableType.Bool => GetFsmBool(name),
        VariableType.Int => GetFsmInt(name),
        VariableType.Float => GetFsmFloat(name),
        VariableType.String => GetFsmString(name),
        VariableType.Vector2 => GetFsmVector2(name),
        VariableType.Vector3 => GetFsmVector3(name),
        VariableType.Color => GetFsmColor(name),
        VariableType.Rect => GetFsmRect(name),
        VariableType.Quaternion => GetFsmQuaternion(name),
        VariableType.GameObject => GetFsmGameObject(name),
        VariableType.Object => GetFsmObject(name),
        VariableType.Array => GetFsmArray(name),
        VariableType.Enum => GetFsmEnum(name),
        VariableType.Material => Lookup(name, type, static n => new FsmMaterial(n)),
        VariableType.Texture => Lookup(name, type, static n => new FsmTexture(n)),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "no variables of that type"),
    };

    private T Lookup<T>(string name, VariableType type, Func<string, T> detached) where T : NamedVariable
    {
        name ??= "";
        if (_byType[(int)type + 1].TryGetValue(name, out var own) && own is T t) return t;
        if (_globals is not null && _globals._byType[(int)type + 1].TryGetValue(name, out var g) && g is T gt) return gt;
        if (_reportedMissing.Add((name, type)))
            _log?.Warning($"Variable not found: {type} \"{name}\" in {Owner}; using a detached default");
        return detached(name);
    }

    // Convenience declarations for building machines in code.
    public FsmBool DeclareBool(string name, bool value = false) => Declare(new FsmBool(name, value));
    public FsmInt DeclareInt(string name, int value = 0) => Declare(new FsmInt(name, value));
    public FsmFloat DeclareFloat(string name, float value = 0f) => Declare(new FsmFloat(name, value));
    public FsmString DeclareString(string name, string value = "") => Declare(new FsmString(name, value));
    public FsmVector2 DeclareVector2(string name, Vector2 value = default) => Declare(new FsmVector2(name, value));
    public FsmVector3 DeclareVector3(string name, Vector3 value = default) => Declare(new FsmVector3(name, value));
    public FsmColor DeclareColor(string name, Color value = default) => Declare(new FsmColor(name, value));
    public FsmRect DeclareRect(string name, Rect value = default) => Declare(new FsmRect(name, value));
    public FsmQuaternion DeclareQuaternion(string name) => Declare(new FsmQuaternion(name));
    public FsmGameObject DeclareGameObject(string name, GameObject? value = null) => Declare(new FsmGameObject(name, value));
    public FsmObject DeclareObject(string name, EngineObject? value = null) => Declare(new FsmObject(name, value));
    public FsmArray DeclareArray(string name, VariableType elementType, params object?[] values) => Declare(new FsmArray(name, elementType, values));
}

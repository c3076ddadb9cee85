namespace TempoTower.Runtime.Fsm;

/// <summary>
/// A generic variable holder as an action parameter: a variable type and the name of a
/// variable of the machine (or global) of that type. Unset when the name is empty.
/// </summary>
public sealed class FsmVar
{
    public FsmVar() { }

    public FsmVar(VariableType type, string variableName)
    {
        Type = type;
        VariableName = variableName ?? "";
    }

    public VariableType Type { get; set; } = VariableType.Unknown;
    public string VariableName { get; set; } = "";

    /// <summary>The runtime's name of the type, as diagnostics print it.</summary>
    public string TypeName => Type == VariableType.Unknown ? "Unknown" : Type.ToString();

    public bool IsNone => string.IsNullOrEmpty(VariableName);

    /// <summary>
    /// The variable this holder names, by the lookup rule in <paramref name="variables"/>
    /// (a detached default when no set declares it); null when the holder is unset or its type unknown.
    /// </summary>
    public NamedVariable? Resolve(FsmVariables variables)
    {
        if (IsNone || Type == VariableType.Unknown) return null;
        return variables.GetVariable(VariableName, Type);
    }
}

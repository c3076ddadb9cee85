using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace TempoTower.Runtime.Fsm;

/// <summary>
/// Binds an action's parameters that name a variable to the machine's variable (by the lookup
/// rule: the machine's own, then the global one, else a detached default with a warning), so
/// that the action reads and writes the one shared value. It walks the action's public fields
/// and properties of the variable-reference types, owner-default parameters and arrays or lists
/// of either. The members to visit are found once per action type.
/// </summary>
internal static class FsmParameterBinder
{
    private static readonly ConcurrentDictionary<Type, Func<object, object?>[]> MembersByType = new();

    /// <summary>Binds every parameter of <paramref name="action"/> that names a variable; returns how many.</summary>
    public static int Bind(object action, FsmVariables variables)
    {
        int bound = 0;
        foreach (var get in MembersByType.GetOrAdd(action.GetType(), FindMembers))
        {
            object? value;
            try { value = get(action); }
            catch (TargetInvocationException) { continue; }
            bound += Visit(value, variables, nested: false);
        }
        return bound;
    }

    private static int Visit(object? value, FsmVariables variables, bool nested)
    {
        switch (value)
        {
            case null:
                return 0;
            case NamedVariable parameter:
                return BindOne(parameter, variables);
            case FsmOwnerDefault owner:
                return BindOne(owner.GameObject, variables);
            case IEnumerable items when !nested && value is not string:
                int n = 0;
                foreach (var item in items) n += Visit(item, variables, nested: true);
                return n;
            default:
                return 0;
        }
    }

    private static int BindOne(NamedVariable? parameter, FsmVariables variables)
    {
        if (parameter is null || !parameter.UseVariable || string.IsNullOrEmpty(parameter.Name)) return 0;
        if (parameter.VariableType == VariableType.Unknown) return 0;
        var target = variables.GetVariable(parameter.Name, parameter.VariableType);
        if (ReferenceEquals(target, parameter)) return 0;
        return parameter.BindTo(target) ? 1 : 0;
    }

    private static Func<object, object?>[] FindMembers(Type type)
    {
        var list = new List<Func<object, object?>>();
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
            if (IsParameterType(f.FieldType)) list.Add(f.GetValue);
        foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            if (p.GetIndexParameters().Length > 0 || p.GetMethod is not { IsPublic: true }) continue;
            if (p.DeclaringType == typeof(FsmStateAction)) continue;
            if (IsParameterType(p.PropertyType)) list.Add(p.GetValue);
        }
        return list.ToArray();
    }

    private static bool IsParameterType(Type t)
    {
        if (IsSingle(t)) return true;
        if (t == typeof(string)) return false;
        if (t.IsArray) return IsSingle(t.GetElementType()!);
        foreach (var i in t.GetInterfaces().Append(t))
            if (i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IEnumerable<>) && IsSingle(i.GetGenericArguments()[0]))
                return true;
        return false;
    }

    private static bool IsSingle(Type t) => typeof(NamedVariable).IsAssignableFrom(t) || t == typeof(FsmOwnerDefault);
}

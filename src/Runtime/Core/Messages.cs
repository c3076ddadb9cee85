using System.Collections.Concurrent;
using System.Reflection;

namespace TempoTower.Runtime;

/// <summary>
/// Calls a method by name on every component of an object that has one: how machines invoke
/// scripts' operations and how tweens call their start and completion handlers.
/// </summary>
public static class Messages
{
    /// <summary>A method found by name, with the type of its one parameter (null for none), asked once.</summary>
    private sealed record Handler(MethodInfo Method, Type? Parameter);

    private static readonly ConcurrentDictionary<(Type, string, int), Handler?> Cache = new();

    /// <summary>
    /// Invokes <paramref name="method"/> (no argument, or one when <paramref name="argument"/> is
    /// given or the method takes one) on each live component of <paramref name="target"/> that has it.
    /// Returns how many were called. A handler that throws is logged and the others still run.
    /// </summary>
    public static int Send(GameObject target, string method, object? argument = null, bool requireReceiver = false)
    {
        if (!EngineObject.IsAlive(target) || string.IsNullOrEmpty(method)) return 0;
        int called = 0;
        // A handler may add or remove components: the call runs over the ones there now.
        var components = ScratchList<Component>.Rent();
        try
        {
            foreach (var c in target.Components) components.Add(c);
            foreach (var c in components)
            {
                if (c.IsDestroyed || c is Transform) continue;
                if (TryInvoke(c, method, argument, out _)) called++;
            }
        }
        finally
        {
            ScratchList<Component>.Return(components);
        }
        if (called == 0 && requireReceiver)
            target.World.Log.Warning($"SendMessage {method} has no receiver on '{target.Name}'");
        return called;
    }

    /// <summary>Invokes a method by name on one component; false when it has no such method.</summary>
    public static bool TryInvoke(object component, string method, object? argument, out object? result)
    {
        result = null;
        var type = component.GetType();
        var handler = Find(type, method, argument is null ? 0 : 1) ?? (argument is null ? Find(type, method, 1) : null);
        if (handler is null) return false;
        object?[]? args = handler.Parameter is null ? null : [Coerce(argument, handler.Parameter)];
        try
        {
            result = handler.Method.Invoke(component, args);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            (component as Component)?.GameObject.World.Log.Error($"{type.Name}.{method} failed: {ex.InnerException}");
        }
        return true;
    }

    private static Handler? Find(Type type, string name, int argCount) =>
        Cache.GetOrAdd((type, name, argCount), static key =>
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            for (var t = key.Item1; t is not null; t = t.BaseType)
                foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != key.Item2 || m.ContainsGenericParameters) continue;
                    var ps = m.GetParameters();
                    if (ps.Length == key.Item3) return new Handler(m, ps.Length == 0 ? null : ps[0].ParameterType);
                }
            return null;
        });

    private static object? Coerce(object? value, Type to)
    {
        if (value is null) return to.IsValueType ? Activator.CreateInstance(to) : null;
        if (to.IsInstanceOfType(value)) return value;
        try { return Convert.ChangeType(value, to, System.Globalization.CultureInfo.InvariantCulture); }
        catch (Exception) { return to.IsValueType ? Activator.CreateInstance(to) : null; }
    }
}

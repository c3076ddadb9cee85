using System.Collections.Concurrent;
using System.Reflection;

namespace TempoTower.Runtime;

/// <summary>
/// Calls a method by name on every component of an object that has one: how machines invoke
/// scripts' operations and how tweens call their start and completion handlers.
/// </summary>
/// <remarks>
/// A name is looked up once per component type and bound to a delegate (<see cref="BoundMethod"/>),
/// so a call in play allocates nothing. <see cref="Prepare"/> makes that lookup ahead, for the
/// callers that know their target before play (a machine when it starts).
/// </remarks>
public static class Messages
{
    private static readonly ConcurrentDictionary<(Type, string, int), BoundMethod?> Cache = new();

    private static readonly Func<object?, Type, object?> CoerceArgument = Coerce;

    /// <summary>
    /// Invokes <paramref name="method"/> (no argument, or one when <paramref name="argument"/> is
    /// given or the method takes one) on each live component of <paramref name="target"/> that has it.
    /// Returns how many were called. A handler that throws is logged and the others still run.
    /// </summary>
    public static int Send(GameObject target, string method, object? argument = null, bool requireReceiver = false) =>
        Send<object?>(target, method, argument, argument is null, requireReceiver);

    /// <summary>As <see cref="Send(GameObject, string, object?, bool)"/>, a number handed over unboxed to a handler that takes one.</summary>
    public static int Send(GameObject target, string method, int argument, bool requireReceiver = false) =>
        Send<int>(target, method, argument, isNull: false, requireReceiver);

    // A generic argument is never tested against null here: unoptimised code would box it to do so.
    private static int Send<TArg>(GameObject target, string method, TArg argument, bool isNull, bool requireReceiver)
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
                if (TryCall(c, method, argument, isNull)) called++;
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
        var handler = Lookup(component.GetType(), method, argument is null);
        if (handler is null) return false;
        try
        {
            result = handler.Invoke(component, argument is null || handler.Parameter is null ? null : Coerce(argument, handler.Parameter));
        }
        catch (Exception ex)
        {
            Failed(component, method, ex);
        }
        return true;
    }

    /// <summary>As <see cref="TryInvoke"/>, dropping what the method returns.</summary>
    internal static bool TryCall(object component, string method, object? argument) =>
        TryCall<object?>(component, method, argument, argument is null);

    private static bool TryCall<TArg>(object component, string method, TArg argument, bool isNull)
    {
        var handler = Lookup(component.GetType(), method, isNull);
        if (handler is null) return false;
        try
        {
            if (isNull || handler.Parameter is null) handler.Call(component, null);
            else handler.Call(component, argument, CoerceArgument);
        }
        catch (Exception ex)
        {
            Failed(component, method, ex);
        }
        return true;
    }

    /// <summary>
    /// Looks up and binds <paramref name="method"/> on each live component of <paramref name="target"/>
    /// whose type is called <paramref name="typeName"/> (every component when it is empty), as a call
    /// with or without an argument would, so that the first call in play finds it bound.
    /// </summary>
    public static void Prepare(GameObject target, string method, bool withArgument, string? typeName = null)
    {
        if (!EngineObject.IsAlive(target) || string.IsNullOrEmpty(method)) return;
        foreach (var c in target.Components)
        {
            if (c.IsDestroyed || c is Transform) continue;
            if (string.IsNullOrEmpty(typeName) || IsCalled(c.GetType(), typeName)) Lookup(c.GetType(), method, !withArgument);
        }
    }

    /// <summary>Whether <paramref name="type"/> or one of its script bases is called <paramref name="name"/> (short or full name).</summary>
    /// <remarks>
    /// Answered from a table kept here: the runtime keeps a type's names in a cache that a
    /// collection may drop, and makes them again (allocating) the next time they are asked for.
    /// </remarks>
    internal static bool IsCalled(Type type, string name) =>
        Names.GetOrAdd((type, name), static key => NamesItself(key.Item1, key.Item2));

    private static readonly ConcurrentDictionary<(Type, string), bool> Names = new();

    private static bool NamesItself(Type type, string name)
    {
        // Only a name with a namespace or a nesting in it can match a full name and not the short
        // one, so only then is the full name asked for (the runtime makes it the first time).
        bool full = name.Contains('.') || name.Contains('+');
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            if (t.Name == name || (full && t.FullName == name)) return true;
        return false;
    }

    // Without an argument a method of one parameter is called too (with its default).
    private static BoundMethod? Lookup(Type type, string method, bool noArgument) =>
        noArgument ? Find(type, method, 0) ?? Find(type, method, 1) : Find(type, method, 1);

    private static void Failed(object component, string method, Exception ex) =>
        (component as Component)?.GameObject.World.Log.Error($"{component.GetType().Name}.{method} failed: {ex}");

    private static BoundMethod? Find(Type type, string name, int argCount) =>
        Cache.GetOrAdd((type, name, argCount), static key =>
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            for (var t = key.Item1; t is not null; t = t.BaseType)
                foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != key.Item2 || m.ContainsGenericParameters) continue;
                    if (m.GetParameters().Length == key.Item3) return BoundMethod.Bind(m);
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

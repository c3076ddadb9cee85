using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace TempoTower.Runtime;

/// <summary>
/// The routine methods of script types, found by name once per type and bound to delegates
/// (<see cref="BoundMethod"/>), for routines started by name in play.
/// </summary>
internal static class RoutineMethods
{
    private sealed record Entry(BoundMethod? WithArgument, BoundMethod? WithoutArgument, bool Any);

    private static readonly ConcurrentDictionary<(Type, string), Entry> Cache = new();

    /// <summary>Whether <paramref name="type"/> has a routine method of that name (of any parameters).</summary>
    public static bool Has(Type type, string name) => Lookup(type, name).Any;

    /// <summary>
    /// The routine method of that name taking one argument (<paramref name="withArgument"/>) or
    /// none, a method of one optional parameter counting as one taking none. Null when there is none.
    /// </summary>
    public static BoundMethod? Find(Type type, string name, bool withArgument)
    {
        var entry = Lookup(type, name);
        return withArgument ? entry.WithArgument : entry.WithoutArgument;
    }

    /// <summary>
    /// Calls a routine method found by <see cref="Find"/> the way reflection would: an argument
    /// of another type is handed to reflection, which widens a number or refuses it as before,
    /// and a failure inside the method comes out wrapped in a <see cref="TargetInvocationException"/>.
    /// </summary>
    public static object? Invoke(BoundMethod method, object target, object? argument)
    {
        if (argument is not null && method.Parameter is { } parameter && !parameter.IsInstanceOfType(argument))
            return method.Method.Invoke(target, [argument]);
        try
        {
            return method.Invoke(target, method.Parameter is null ? null : argument);
        }
        catch (Exception ex)
        {
            throw new TargetInvocationException(ex);
        }
    }

    private static Entry Lookup(Type type, string name) =>
        Cache.GetOrAdd((type, name ?? ""), static key =>
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            MethodInfo? with = null, without = null;
            bool any = false;
            foreach (var m in key.Item1.GetMethods(flags))
            {
                if (m.Name != key.Item2 || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType)) continue;
                any = true;
                var ps = m.GetParameters();
                if (with is null && ps.Length == 1) with = m;
                if (without is null && (ps.Length == 0 || (ps.Length == 1 && ps[0].IsOptional))) without = m;
            }
            return new Entry(Bind(with), Bind(without), any);
        });

    private static BoundMethod? Bind(MethodInfo? m) => m is null ? null : BoundMethod.Bind(m);
}

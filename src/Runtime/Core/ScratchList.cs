namespace TempoTower.Runtime;

/// <summary>
/// Scratch lists for the engine's walks in play (a machine calling a script's operation by name,
/// a message to an object, an object destroyed with its children), kept and handed out again
/// instead of copied anew at each call. A call inside a call takes a list of its own. Per
/// thread, as worlds are.
/// </summary>
internal static class ScratchList<T>
{
    [ThreadStatic] private static Stack<List<T>>? _free;

    public static List<T> Rent() => _free is { Count: > 0 } free ? free.Pop() : new List<T>(8);

    public static void Return(List<T> list)
    {
        list.Clear();
        (_free ??= new Stack<List<T>>()).Push(list);
    }
}

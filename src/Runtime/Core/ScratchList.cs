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

    // Lists made with the first rent on a thread: calls nest deepest at a stage's end (a fall's
    // end leads the machine through its last states, each calling scripts that send events on),
    // a depth play reaches only once, in a frame that should make nothing new.
    private const int Reserved = 16;

    public static List<T> Rent()
    {
        var free = _free ??= Reserve();
        return free.Count > 0 ? free.Pop() : new List<T>(8);
    }

    public static void Return(List<T> list)
    {
        list.Clear();
        (_free ??= Reserve()).Push(list);
    }

    private static Stack<List<T>> Reserve()
    {
        var free = new Stack<List<T>>(Reserved * 2);
        for (int i = 0; i < Reserved; i++) free.Push(new List<T>(8));
        return free;
    }
}

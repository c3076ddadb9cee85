namespace TempoTower.Runtime;

/// <summary>
/// The private data folders of worlds that were given none: each is made new under the system's
/// temp folder and removed when its world is disposed, and whatever is left (a world never
/// disposed) when the process ends.
/// </summary>
internal static class ScratchDataFolders
{
    private static readonly object Gate = new();
    private static readonly HashSet<string> Live = new(StringComparer.Ordinal);
    private static bool _hooked;

    public static string Create()
    {
        var path = Directory.CreateTempSubdirectory("tempo-tower-").FullName;
        lock (Gate)
        {
            Live.Add(path);
            if (!_hooked)
            {
                AppDomain.CurrentDomain.ProcessExit += static (_, _) => RemoveAll();
                _hooked = true;
            }
        }
        return path;
    }

    public static void Remove(string path)
    {
        lock (Gate)
            if (!Live.Remove(path)) return;
        TryDelete(path);
    }

    private static void RemoveAll()
    {
        string[] left;
        lock (Gate)
        {
            left = Live.ToArray();
            Live.Clear();
        }
        foreach (var path in left) TryDelete(path);
    }

    // A file still held open (a log, a lock) leaves the folder behind in the temp folder; it is
    // private to its world, so nothing else trips over it.
    private static void TryDelete(string path)
    {
        try { Directory.Delete(path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

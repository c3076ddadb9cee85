namespace TempoTower.Runtime;

/// <summary>
/// Finds scene objects by slash-separated path or by plain name without walking the tree.
/// Every object is filed under its full path from its root ("Canvas/PlayCanvas/Fly Bird") and
/// under its own name; the entries are kept current on create, rename, reparent and destroy.
/// Lookups go through span-keyed views of the tables, so they allocate nothing.
/// </summary>
internal sealed class PathIndex
{
    private readonly Dictionary<string, List<GameObject>> _byPath = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<GameObject>> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<GameObject>>.AlternateLookup<ReadOnlySpan<char>> _pathLookup;
    private readonly Dictionary<string, List<GameObject>>.AlternateLookup<ReadOnlySpan<char>> _nameLookup;

    public PathIndex()
    {
        _pathLookup = _byPath.GetAlternateLookup<ReadOnlySpan<char>>();
        _nameLookup = _byName.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    /// <summary>The first live object at that path; a path without a slash also matches any object of that name.</summary>
    public GameObject? Find(ReadOnlySpan<char> path)
    {
        if (path.Length > 0 && path[0] == '/') path = path[1..];
        if (path.Length == 0) return null;
        if (_pathLookup.TryGetValue(path, out var list))
        {
            var hit = FirstAlive(list);
            if (hit is not null) return hit;
        }
        if (path.IndexOf('/') < 0 && _nameLookup.TryGetValue(path, out var named))
            return FirstAlive(named);
        return null;
    }

    public void Add(GameObject go)
    {
        var path = BuildPath(go);
        go.IndexedPath = path;
        Append(_byPath, path, go);
        Append(_byName, go.Name, go);
    }

    /// <summary>Re-files an object and all its descendants after a rename or a reparent.</summary>
    public void Reindex(GameObject go)
    {
        RemoveTree(go);
        AddTree(go);
    }

    public void RemoveTree(GameObject go)
    {
        Remove(go);
        foreach (var c in go.Transform.Children) RemoveTree(c.GameObject);
    }

    private void AddTree(GameObject go)
    {
        if (go.IsDestroyed) return;
        Add(go);
        foreach (var c in go.Transform.Children) AddTree(c.GameObject);
    }

    private void Remove(GameObject go)
    {
        if (go.IndexedPath is null) return;
        Detach(_pathLookup, go.IndexedPath, go);
        // The name entry was filed under the name at indexing time, which is the last path segment.
        int slash = go.IndexedPath.LastIndexOf('/');
        Detach(_nameLookup, go.IndexedPath.AsSpan(slash + 1), go);
        go.IndexedPath = null;
    }

    /// <summary>
    /// The object's path. A path filed before (the tower's copies land at the same few paths
    /// again and again) is handed back as the very string already filed, not built anew.
    /// </summary>
    private string BuildPath(GameObject go)
    {
        var parent = go.Transform.Parent;
        if (parent is null) return go.Name;
        var parentPath = parent.GameObject.IndexedPath ?? BuildPath(parent.GameObject);
        var name = go.Name;
        int length = parentPath.Length + 1 + name.Length;
        Span<char> path = length <= 256 ? stackalloc char[256] : new char[length];
        path = path[..length];
        parentPath.CopyTo(path);
        path[parentPath.Length] = '/';
        name.CopyTo(path[(parentPath.Length + 1)..]);
        return _pathLookup.TryGetValue(path, out var filed, out _) ? filed : new string(path);
    }

    private static void Append(Dictionary<string, List<GameObject>> map, string key, GameObject go)
    {
        // Room for a few of one name (effects, copies) before the entry grows.
        if (!map.TryGetValue(key, out var list)) map[key] = list = new List<GameObject>(4);
        list.Add(go);
    }

    /// <summary>Takes an object off its entry; the emptied entry stays for the next object filed there.</summary>
    private static void Detach(Dictionary<string, List<GameObject>>.AlternateLookup<ReadOnlySpan<char>> map, ReadOnlySpan<char> key, GameObject go)
    {
        if (map.TryGetValue(key, out var list)) list.Remove(go);
    }

    private static GameObject? FirstAlive(List<GameObject> list)
    {
        for (int i = 0; i < list.Count; i++)
            if (!list[i].IsDestroyed) return list[i];
        return null;
    }
}

namespace TempoTower.Runtime;

/// <summary>A scene object: a name, an active flag, a <see cref="Transform"/> and components.</summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private string _name;

    /// <summary>The world this object lives in.</summary>
    public World World { get; }
    internal Scene? RootScene;            // set on root objects only
    internal string? IndexedPath;         // the path under which the index knows this object

    public Transform Transform { get; }

    /// <summary>Creates a scene object at the root of the active scene.</summary>
    public GameObject(string name = "GameObject") : this(World.Current, name) { }

    public GameObject(string name, params Type[] components) : this(World.Current, name)
    {
        foreach (var t in components) AddComponent(t);
    }

    internal GameObject(World world, string name)
    {
        World = world;
        _name = name ?? "";
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        world.RegisterNewObject(this);
    }

    public override string Name
    {
        get => _name;
        set
        {
            value ??= "";
            if (_name == value) return;
            _name = value;
            World.Paths.Reindex(this);
        }
    }

    public string Tag { get; set; } = "Untagged";

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and through all its parents.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    /// <summary>
    /// On a root object: changes whenever the shape of its tree might have: an object in it
    /// switched on or off, a component added, enabled, disabled, re-sorted or destroyed, an
    /// object moved into it, out of it or among its siblings. See <see cref="World.RootsVersion"/>.
    /// </summary>
    public int TreeVersion { get; private set; }

    /// <summary>Something a walk of the scene tree reads changed on this object: its root's tree version moves on.</summary>
    internal void TreeChanged() => Transform.Root.GameObject.TreeVersion++;

    /// <summary>The scene this object belongs to (its root's scene).</summary>
    public Scene? Scene => Transform.Root.GameObject.RootScene;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        TreeChanged();
        if (was != ActiveInHierarchy) World.OnActiveChanged(this, !was);
    }

    public ListView<Component> Components => new(_components);

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type, nonPublic: true)!);
    }

    private Component AddComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        c.Attach(this);
        _components.Add(c);
        c.OnAttached();
        World.RegisterComponent(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>First matching component on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>All matching components on this object and its descendants, depth first.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (IsDestroyed || (!includeInactive && !_activeSelf)) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var child in Transform.Children)
            child.GameObject.CollectInChildren(into, includeInactive);
    }

    /// <summary>Finds a scene object by path ("Canvas/PlayCanvas/Fly Bird") or by name, inactive objects included.</summary>
    public static GameObject? Find(string path) => World.Current.Find(path);

    /// <summary>Every component of type T in the loaded scenes; with <paramref name="includeInactive"/> false, only active and enabled ones.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => World.Current.FindObjectsOfType<T>(includeInactive);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => World.Current.FindObjectOfType<T>(includeInactive);

    internal void RemoveComponentEntry(Component c)
    {
        _components.Remove(c);
        TreeChanged();
    }

    internal void OnHierarchyChanged(bool wasActiveInHierarchy)
    {
        World.OnReparented(this);
        bool now = ActiveInHierarchy;
        if (now != wasActiveInHierarchy) World.OnActiveChanged(this, now);
    }
}

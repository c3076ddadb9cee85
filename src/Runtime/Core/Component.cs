namespace TempoTower.Runtime;

/// <summary>A piece of behaviour or data attached to a <see cref="GameObject"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    /// <summary>The scene object this component is attached to.</summary>
    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform Transform => GameObject.Transform;

    /// <summary>The component's name is its object's name.</summary>
    public override string Name
    {
        get => _gameObject?.Name ?? "";
        set { if (_gameObject is not null) _gameObject.Name = value; }
    }

    internal void Attach(GameObject owner) => _gameObject = owner;

    /// <summary>Something a walk of the scene tree reads changed on this component (see <see cref="GameObject.TreeVersion"/>).</summary>
    internal void TreeChanged() => _gameObject?.TreeChanged();

    /// <summary>Called once right after the component is attached, before Awake.</summary>
    internal virtual void OnAttached() { }

    /// <summary>Called when the component is torn down by the engine.</summary>
    internal virtual void OnDetached() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
}

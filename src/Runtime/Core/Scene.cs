/*
 * Lists a scene's root objects and keeps each one's RootScene pointing back here; World takes a
 * root out of its old scene before adding it to another.
 */
namespace TempoTower.Runtime;

/// <summary>A loaded scene: its name and its root objects in creation order.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    public string Name { get; }
    public bool IsLoaded { get; internal set; } = true;

    internal Scene(string name) => Name = name;

    public ListView<GameObject> RootObjects => new(_roots);

    internal void AddRoot(GameObject go)
    {
        go.RootScene = this;
        _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go)
    {
        // An object not listed here, or already claimed by another scene, keeps its RootScene.
        if (_roots.Remove(go) && ReferenceEquals(go.RootScene, this)) go.RootScene = null;
    }

    public override string ToString() => Name;
}

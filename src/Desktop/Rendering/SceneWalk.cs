using TempoTower.Runtime;
using Camera = TempoTower.Runtime.Camera;

namespace TempoTower.Desktop.Rendering;

/// <summary>
/// What a frame draws, found by one walk of the loaded scenes' trees in hierarchy order: the
/// first camera, the enabled sprites and the canvases (each sorted by sorting order,
/// equal orders in hierarchy order) and the enabled buttons. The walk is kept while the world's
/// <see cref="World.TreeVersion"/> stays the same: in most frames of play nothing is added,
/// destroyed, moved in the tree, switched on or off or re-sorted, and a walk of a tall tower is
/// hundreds of objects, each a handful of pointers to chase.
/// </summary>
internal sealed class SceneWalk
{
    private readonly List<Button> _buttons = new(16);
    private World? _world;
    private int _version;

    // Room for a stage's tallest tower (the villager pool makes at most 512) and the scene around
    // it from the start, so the list never grows in the frame a landing crosses its size.
    public DrawList<SpriteRenderer> Sprites { get; } = new(1024);
    public DrawList<Canvas> Canvases { get; } = new(16);

    /// <summary>The enabled buttons on active objects, in hierarchy order.</summary>
    public IReadOnlyList<Button> Buttons => _buttons;

    /// <summary>The first camera on an active object, or null.</summary>
    public Camera? Camera { get; private set; }

    /// <summary>Brings the lists up to date with <paramref name="world"/>; returns whether that took a walk.</summary>
    public bool Collect(World world)
    {
        if (ReferenceEquals(world, _world) && world.TreeVersion == _version) return false;
        Camera = null;
        Sprites.Clear();
        Canvases.Clear();
        _buttons.Clear();
        var scenes = world.Scenes;
        for (int s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].RootObjects;
            for (int r = 0; r < roots.Count; r++) Walk(roots[r]);
        }
        Sprites.Sort();
        Canvases.Sort();
        _world = world;
        _version = world.TreeVersion;
        return true;
    }

    private void Walk(GameObject go)
    {
        if (go.IsDestroyed || !go.ActiveSelf) return;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || c is Behaviour { Enabled: false }) continue;
            switch (c)
            {
                case SpriteRenderer sprite: Sprites.Add(sprite, sprite.SortingOrder); break;
                case Canvas canvas: Canvases.Add(canvas, canvas.SortingOrder); break;
                case Camera camera: Camera ??= camera; break;
                case Button button: _buttons.Add(button); break;
            }
        }
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i).GameObject);
    }
}

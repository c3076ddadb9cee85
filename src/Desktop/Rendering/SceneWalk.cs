using TempoTower.Runtime;
using Camera = TempoTower.Runtime.Camera;

namespace TempoTower.Desktop.Rendering;

/// <summary>
/// What a frame draws, found by a walk of the loaded scenes' trees in hierarchy order: the
/// first camera, the enabled sprites and the canvases (each sorted by sorting order, equal
/// orders in hierarchy order) and the enabled buttons.
/// </summary>
/// <remarks>
/// What each root's tree holds is kept while the root's <see cref="GameObject.TreeVersion"/>
/// stays the same, and walked again only when it moved on. In most frames of play nothing is
/// added, destroyed, moved in the tree, switched on or off or re-sorted; when something is (a
/// sparkle switched off, a villager landing) only its root's tree is walked again, while the
/// tower's tree is hundreds of objects, each a handful of pointers to chase. What the trees
/// hold is kept in one buffer in hierarchy order, each root's a stretch of it, so a frame that
/// walks one tree copies the others' stretches over and nothing grows by the root.
/// </remarks>
internal sealed class SceneWalk
{
    private enum Kind : byte { Sprite, Canvas, Camera, Button }

    private struct Found
    {
        public Component Component;
        public int Order;
        public Kind Kind;
    }

    /// <summary>One root's stretch of the buffer and the tree version it was found at.</summary>
    private struct Stretch
    {
        public GameObject Root;
        public int Version;
        public int Start;
        public int Count;
    }

    private Found[] _found = new Found[1024];
    private Found[] _next = new Found[1024];
    private int _foundCount, _nextCount;
    private List<Stretch> _stretches = new(64);
    private List<Stretch> _nextStretches = new(64);
    private readonly Dictionary<GameObject, int> _stretchOf = new(256, ReferenceEqualityComparer.Instance);
    private readonly List<Button> _buttons = new(16);
    private World? _world;
    private int _rootsVersion;

    // Room for a stage's tallest tower (the villager pool makes at most 512) and the scene around
    // it from the start, so the list never grows in the frame a landing crosses its size.
    public DrawList<SpriteRenderer> Sprites { get; } = new(1024);
    public DrawList<Canvas> Canvases { get; } = new(16);

    /// <summary>The enabled buttons on active objects, in hierarchy order.</summary>
    public IReadOnlyList<Button> Buttons => _buttons;

    /// <summary>The first camera on an active object, or null.</summary>
    public Camera? Camera { get; private set; }

    /// <summary>Brings the lists up to date with <paramref name="world"/>; returns how many roots' trees that walked.</summary>
    public int Collect(World world)
    {
        bool sameWorld = ReferenceEquals(world, _world);
        bool sameRoots = sameWorld && world.RootsVersion == _rootsVersion;
        if (sameRoots)
        {
            bool changed = false;
            foreach (var s in _stretches)
                if (s.Root.TreeVersion != s.Version) { changed = true; break; }
            if (!changed) return 0;
        }

        // The roots may have changed: a root kept from the last walk, at the same tree version,
        // keeps its stretch, wherever it now stands.
        _stretchOf.Clear();
        if (sameWorld)
            for (int i = 0; i < _stretches.Count; i++) _stretchOf[_stretches[i].Root] = i;
        _nextCount = 0;
        _nextStretches.Clear();
        int walked = 0;
        var scenes = world.Scenes;
        for (int s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].RootObjects;
            for (int r = 0; r < roots.Count; r++)
            {
                var root = roots[r];
                var stretch = new Stretch { Root = root, Version = root.TreeVersion, Start = _nextCount };
                if (_stretchOf.TryGetValue(root, out int old) && _stretches[old].Version == root.TreeVersion)
                {
                    var kept = _stretches[old];
                    Reserve(kept.Count);
                    Array.Copy(_found, kept.Start, _next, _nextCount, kept.Count);
                    _nextCount += kept.Count;
                }
                else
                {
                    Walk(root);
                    walked++;
                }
                stretch.Count = _nextCount - stretch.Start;
                _nextStretches.Add(stretch);
            }
        }
        _stretchOf.Clear();
        (_found, _next) = (_next, _found);
        // The last walk's buffer lets go of what it held.
        Array.Clear(_next, 0, _foundCount);
        _foundCount = _nextCount;
        (_stretches, _nextStretches) = (_nextStretches, _stretches);
        _nextStretches.Clear();
        _world = world;
        _rootsVersion = world.RootsVersion;
        Sort();
        return walked;
    }

    /// <summary>The draw lists from the buffer, in hierarchy order, then sorted.</summary>
    private void Sort()
    {
        Camera = null;
        Sprites.Clear();
        Canvases.Clear();
        _buttons.Clear();
        for (int i = 0; i < _foundCount; i++)
        {
            ref readonly var f = ref _found[i];
            switch (f.Kind)
            {
                case Kind.Sprite: Sprites.Add((SpriteRenderer)f.Component, f.Order); break;
                case Kind.Canvas: Canvases.Add((Canvas)f.Component, f.Order); break;
                case Kind.Camera: Camera ??= (Camera)f.Component; break;
                case Kind.Button: _buttons.Add((Button)f.Component); break;
            }
        }
        Sprites.Sort();
        Canvases.Sort();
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
                case SpriteRenderer sprite: Add(sprite, sprite.SortingOrder, Kind.Sprite); break;
                case Canvas canvas: Add(canvas, canvas.SortingOrder, Kind.Canvas); break;
                case Camera camera: Add(camera, 0, Kind.Camera); break;
                case Button button: Add(button, 0, Kind.Button); break;
            }
        }
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i).GameObject);
    }

    private void Add(Component c, int order, Kind kind)
    {
        Reserve(1);
        _next[_nextCount++] = new Found { Component = c, Order = order, Kind = kind };
    }

    private void Reserve(int more)
    {
        if (_nextCount + more <= _next.Length) return;
        int size = System.Math.Max(_nextCount + more, _next.Length * 2);
        Array.Resize(ref _next, size);
        Array.Resize(ref _found, size);
    }
}

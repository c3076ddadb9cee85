using System.Numerics;
using System.Runtime.CompilerServices;

namespace TempoTower.Runtime;

/// <summary>
/// The tween state of one world: the id counter, the named paths and the hook that draws paths
/// in a scene view. Every world has its own, so tests running side by side never share ids.
/// </summary>
public sealed class TweenSystem
{
    private static readonly ConditionalWeakTable<World, TweenSystem> Systems = new();

    private readonly List<TweenPath> _paths = new();
    private int _lastId;
    private int _lastActionId;

    private TweenSystem() { }

    /// <summary>The tween state of <paramref name="world"/>.</summary>
    public static TweenSystem Of(World world) => Systems.GetValue(world, static _ => new TweenSystem());

    /// <summary>The tween state of the current world.</summary>
    public static TweenSystem Current => Of(World.Current);

    /// <summary>
    /// Draws a path in a scene view: the smoothed polyline and its colour. Nothing draws paths
    /// in the game itself; an editor or a debug overlay of the host sets this.
    /// </summary>
    public Action<IReadOnlyList<Vector3>, Color>? PathDrawer { get; set; }

    internal int NextId() => ++_lastId;

    /// <summary>The counter the tween actions share to tell their tweens apart.</summary>
    internal int NextActionTweenId() => ++_lastActionId;

    internal void Register(TweenPath path)
    {
        if (!_paths.Contains(path)) _paths.Add(path);
    }

    internal void Unregister(TweenPath path) => _paths.Remove(path);

    /// <summary>
    /// The live path component registered under <paramref name="name"/> (any letter case); when
    /// several share a name the latest one wins, as a newly loaded scene's path should.
    /// </summary>
    public TweenPath? FindPath(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        for (int i = _paths.Count - 1; i >= 0; i--)
        {
            var p = _paths[i];
            if (EngineObject.IsAlive(p) && string.Equals(p.PathName, name, StringComparison.OrdinalIgnoreCase)) return p;
        }
        return null;
    }

    /// <summary>The names of the registered paths, in registration order.</summary>
    public IReadOnlyList<string> PathNames => _paths.Where(EngineObject.IsAlive).Select(p => p.PathName).ToArray();
}

using System.Numerics;

namespace TempoTower.Runtime;

/// <summary>
/// A named path laid out in a scene by node objects. It is known to the tweens by its name for
/// as long as it exists (inactive included), so a machine can send an object along "Fall Left"
/// without holding the nodes itself.
/// </summary>
public sealed class TweenPath : Behaviour
{
    private World? _world;

    /// <summary>The name the path is found by (any letter case).</summary>
    public string PathName { get; set; } = "";

    /// <summary>The path's nodes in order; their world positions are read when the path is asked for.</summary>
    public List<Transform> Nodes { get; } = new();

    /// <summary>The colour the path is drawn in a scene view.</summary>
    public Color PathColor { get; set; } = new(0f, 1f, 1f);

    /// <summary>The world positions of the live nodes, in order.</summary>
    public Vector3[] GetPoints()
    {
        var points = new List<Vector3>(Nodes.Count);
        foreach (var node in Nodes)
            if (EngineObject.IsAlive(node)) points.Add(node.Position);
        return points.ToArray();
    }

    /// <summary>The same points, last node first.</summary>
    public Vector3[] GetPointsReversed()
    {
        var points = GetPoints();
        Array.Reverse(points);
        return points;
    }

    internal override void OnAttached()
    {
        _world = GameObject.World;
        TweenSystem.Of(_world).Register(this);
    }

    internal override void OnDetached()
    {
        if (_world is not null) TweenSystem.Of(_world).Unregister(this);
    }
}

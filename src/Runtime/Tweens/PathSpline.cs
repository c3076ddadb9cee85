using System.Numerics;

namespace TempoTower.Runtime;

/// <summary>
/// A smooth curve through a list of nodes (Catmull-Rom): it passes through every node, node k
/// at t = k / (nodes - 1). The two ends get a mirrored handle so the curve leaves the first node
/// heading for the second and arrives at the last straight from the one before; a path whose
/// last node is its first is closed, and its handles wrap around so the seam is smooth too.
/// </summary>
public sealed class PathSpline
{
    private Vector3[] _points = []; // nodes with one handle before and one after (the room may be larger)

    public PathSpline(IReadOnlyList<Vector3> nodes) => Fill(nodes);

    /// <summary>An empty curve with room for a path of <paramref name="nodes"/> nodes, to be filled later.</summary>
    internal PathSpline(int nodes) => _points = new Vector3[System.Math.Max(nodes, 2) + 2];

    /// <summary>Makes this the curve through <paramref name="nodes"/>, reusing its room when it has enough.</summary>
    internal void Fill(IReadOnlyList<Vector3> nodes)
    {
        ArgumentNullException.ThrowIfNull(nodes);
        if (nodes.Count == 0) throw new ArgumentException("A path needs at least one node.", nameof(nodes));
        // A single node is a path that stays put.
        int n = System.Math.Max(nodes.Count, 2);
        if (_points.Length < n + 2) _points = new Vector3[n + 2];
        for (int i = 0; i < n; i++) _points[i + 1] = nodes[System.Math.Min(i, nodes.Count - 1)];
        int last = n + 1;
        if (n > 2 && _points[1] == _points[last - 1])
        {
            _points[0] = _points[last - 2];
            _points[last] = _points[2];
        }
        else
        {
            _points[0] = _points[1] + (_points[1] - _points[2]);
            _points[last] = _points[last - 1] + (_points[last - 1] - _points[last - 2]);
        }
        NodeCount = n;
    }

    public int NodeCount { get; private set; }

    /// <summary>The point at <paramref name="t"/> (0 = first node, 1 = last node; clamped).</summary>
    public Vector3 PointAt(float t)
    {
        int sections = NodeCount - 1;
        t = System.Math.Clamp(t, 0f, 1f);
        int current = System.Math.Min((int)MathF.Floor(t * sections), sections - 1);
        float u = t * sections - current;
        Vector3 a = _points[current], b = _points[current + 1], c = _points[current + 2], d = _points[current + 3];
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * ((-a + 3f * b - 3f * c + d) * u3 + (2f * a - 5f * b + 4f * c - d) * u2 + (-a + c) * u + 2f * b);
    }

    /// <summary>The curve's length, measured along 20 chords per node.</summary>
    public float Length
    {
        get
        {
            int samples = NodeCount * 20;
            float length = 0f;
            var previous = PointAt(0f);
            for (int i = 1; i <= samples; i++)
            {
                var p = PointAt(i / (float)samples);
                length += Vector3.Distance(previous, p);
                previous = p;
            }
            return length;
        }
    }

    /// <summary>The curve as a polyline of <paramref name="segmentsPerNode"/> chords per node, for drawing.</summary>
    public Vector3[] Sample(int segmentsPerNode = 20)
    {
        int samples = System.Math.Max(1, NodeCount * System.Math.Max(1, segmentsPerNode));
        var result = new Vector3[samples + 1];
        for (int i = 0; i <= samples; i++) result[i] = PointAt(i / (float)samples);
        return result;
    }
}

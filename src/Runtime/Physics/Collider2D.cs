namespace TempoTower.Runtime;

/// <summary>
/// A 2D collider. The game only switches colliders on and off (no simulation runs), so a
/// collider is its kind, its enabled flag and its shape data.
/// </summary>
public abstract class Collider2D : Behaviour
{
    public bool IsTrigger { get; set; }
    public System.Numerics.Vector2 Offset { get; set; }
}

public sealed class BoxCollider2D : Collider2D
{
    public System.Numerics.Vector2 Size { get; set; } = System.Numerics.Vector2.One;
}

public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;
}

public sealed class EdgeCollider2D : Collider2D
{
    public System.Numerics.Vector2[] Points { get; set; } = [new(-0.5f, 0f), new(0.5f, 0f)];
}

public sealed class PolygonCollider2D : Collider2D
{
    public System.Numerics.Vector2[] Points { get; set; } = [];
}

namespace TempoTower.Runtime;

/// <summary>A 2D rigid body; the game reads and sets only whether it is kinematic.</summary>
public sealed class Rigidbody2D : Component
{
    public bool IsKinematic { get; set; }
    public float GravityScale { get; set; } = 1f;
    public System.Numerics.Vector2 Velocity { get; set; }
}

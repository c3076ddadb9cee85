namespace TempoTower.Game.Actions;

/// <summary>
/// When a per-call tween action refreshes its target. The numbers are stored in the machines' data.
/// </summary>
public enum TweenUpdateCall
{
    /// <summary>Once per frame, with the other updates.</summary>
    Update = 0,

    /// <summary>Once per frame, after every update (for targets that other scripts move in their update).</summary>
    LateUpdate = 1,

    /// <summary>At each physics step (for targets moved by the physics).</summary>
    FixedUpdate = 2,
}

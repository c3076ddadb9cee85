namespace TempoTower.Game.Actions;

/// <summary>
/// The space a tween action's positions and angles are given in. The numbers are stored in the
/// machines' data, so they never change.
/// </summary>
public enum TweenSpace
{
    /// <summary>World coordinates.</summary>
    World = 0,

    /// <summary>The moving object's parent space: local positions and angles.</summary>
    Self = 1,
}

namespace TempoTower.Game.Actions;

/// <summary>
/// The Euler axes a tween action lets its object turn about while it looks at something. The
/// numbers are stored in the machines' data; the tweens get the lower-case name ("xz").
/// </summary>
public enum TweenAxis
{
    None = 0,
    X = 1,
    Y = 2,
    Z = 3,
    XY = 4,
    XZ = 5,
    YZ = 6,
}

namespace TempoTower.Runtime;

/// <summary>The keys the game reacts to.</summary>
public enum Key
{
    Space,
    Enter,
    Escape,
    Backspace,
    Tab,
    Left,
    Right,
    Up,
    Down,
    Delete,
    Home,
    End,
    /// <summary>P: pause in a stage.</summary>
    P,
}

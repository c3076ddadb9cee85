namespace TempoTower.Runtime.Fsm;

/// <summary>An event name as an action parameter; null or empty means none.</summary>
public sealed class FsmEvent(string name)
{
    public string Name { get; } = name ?? "";

    public static implicit operator FsmEvent(string name) => new(name);

    public override string ToString() => Name;
}

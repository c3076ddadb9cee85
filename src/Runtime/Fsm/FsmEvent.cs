namespace TempoTower.Runtime.Fsm;

/// <summary>An event name as an action parameter; null or empty means none.</summary>
public sealed class FsmEvent(string name)
{
    /// <summary>The event a machine sends itself once every action of its state has finished.</summary>
    public const string FinishedName = "FINISHED";

    public string Name { get; } = name ?? "";

    public bool IsNone => Name.Length == 0;

    public static FsmEvent Finished { get; } = new(FinishedName);

    public static implicit operator FsmEvent(string name) => new(name);

    public override string ToString() => Name;
}

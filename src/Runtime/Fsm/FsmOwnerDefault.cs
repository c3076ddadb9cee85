namespace TempoTower.Runtime.Fsm;

public enum OwnerDefaultOption
{
    UseOwner,
    SpecifyGameObject,
}

/// <summary>An action parameter naming either the machine's own scene object or another one.</summary>
public sealed class FsmOwnerDefault
{
    public OwnerDefaultOption OwnerOption { get; set; } = OwnerDefaultOption.UseOwner;
    public FsmGameObject GameObject { get; set; } = new();

    public static FsmOwnerDefault UseOwner() => new();

    public static FsmOwnerDefault Specify(GameObject? go) => new()
    {
        OwnerOption = OwnerDefaultOption.SpecifyGameObject,
        GameObject = new FsmGameObject("", go),
    };
}

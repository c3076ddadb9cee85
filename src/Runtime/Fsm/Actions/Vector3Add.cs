namespace TempoTower.Runtime.Fsm.Actions;

/// <summary>Adds to a vector3 variable on entry (and every frame with <see cref="EveryFrameAction.everyFrame"/>).</summary>
public sealed class Vector3Add : EveryFrameAction
{
    public FsmVector3 vector3Variable = new();

    public FsmVector3 addVector = new();

    /// <summary>Every frame, add this much per second of game time instead of the whole amount.</summary>
    public bool perSecond;

    public Vector3Add() { }

    public Vector3Add(string variableName, System.Numerics.Vector3 amount, bool everyFrame = false)
    {
        vector3Variable = FsmRef.Vector3(variableName);
        addVector = amount;
        this.everyFrame = everyFrame;
    }

    protected override void ResetParameters()
    {
        vector3Variable = new();
        addVector = new();
        perSecond = false;
    }

    protected override void Apply()
    {
        if (vector3Variable.IsNone || addVector.IsNone) return;
        vector3Variable.Value += perSecond ? addVector.Value * Owner.World.Clock.DeltaTime : addVector.Value;
    }
}

namespace TempoTower.Runtime.Fsm.Actions;

/// <summary>Adds to a vector3 variable on entry (and every frame with <see cref="everyFrame"/>).</summary>
public sealed class Vector3Add : FsmStateAction
{
    public FsmVector3 vector3Variable = new();

    public FsmVector3 addVector = new();

    public bool everyFrame;

    /// <summary>Every frame, add this much per second of game time instead of the whole amount.</summary>
    public bool perSecond;

    public Vector3Add() { }

    public Vector3Add(string variableName, System.Numerics.Vector3 amount, bool everyFrame = false)
    {
        vector3Variable = FsmRef.Vector3(variableName);
        addVector = amount;
        this.everyFrame = everyFrame;
    }

    public override void Reset()
    {
        vector3Variable = new();
        addVector = new();
        everyFrame = false;
        perSecond = false;
    }

    public override void OnEnter()
    {
        Apply();
        if (!everyFrame) Finish();
    }

    public override void OnUpdate() => Apply();

    private void Apply()
    {
        if (vector3Variable.IsNone || addVector.IsNone) return;
        vector3Variable.Value += perSecond ? addVector.Value * Owner.World.Clock.DeltaTime : addVector.Value;
    }
}

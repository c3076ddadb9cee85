using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Actions;

/// <summary>
/// Switches 2D physics components of an object on or off when its state is entered: every 2D
/// collider, all components of one kind, or one given collider, optionally on the object's
/// active descendants too. Despite the operation names, each applies <see cref="enable"/>: true
/// switches colliders on and makes rigid bodies kinematic.
/// </summary>
public sealed class EnableCollider2D : FsmStateAction
{
    public enum Selection
    {
        None = 0,
        Box = 1,
        Circle = 2,
        Edge = 3,
        Polygon = 4,
        Rigidbody = 5,
    }

    public FsmOwnerDefault gameObject = new();
    /// <summary>One collider to switch; unset when null.</summary>
    public Collider2D? component;
    public Selection colliderSelect = Selection.None;
    public FsmBool enable = new("", true);
    public FsmBool inclChildren = new();
    public FsmBool allCollider = new();

    public override void Reset()
    {
        gameObject = new FsmOwnerDefault();
        component = null;
        colliderSelect = Selection.None;
        enable = new FsmBool("", true);
        inclChildren = new FsmBool();
        allCollider = new FsmBool();
    }

    public override void OnEnter()
    {
        var target = GetOwnerDefaultTarget(gameObject);
        if (target is null)
        {
            LogWarning("missing gameObject: ");
            return;
        }
        if (component is null && !allCollider.Value && colliderSelect == Selection.None)
        {
            LogWarning(target.Name + " !!! Check your setup ");
            return;
        }
        if (allCollider.Value)
        {
            colliderSelect = Selection.None;
            DisableAll(target);
        }
        switch (colliderSelect)
        {
            case Selection.Box: DisableBoxCollider(target); break;
            case Selection.Circle: DisableCircleCollider(target); break;
            case Selection.Edge: DisableEdgeCollider(target); break;
            case Selection.Polygon: DisablePolygonCollider(target); break;
            case Selection.Rigidbody: DisableRigidbody(target); break;
        }
        if (!allCollider.Value && (colliderSelect == Selection.None || component is not null)) DoEnableScript(target);
        Finish();
    }

    public void DisableAll(GameObject target) => SetEnabled<Collider2D>(target);
    public void DisableBoxCollider(GameObject target) => SetEnabled<BoxCollider2D>(target);
    public void DisableCircleCollider(GameObject target) => SetEnabled<CircleCollider2D>(target);
    public void DisableEdgeCollider(GameObject target) => SetEnabled<EdgeCollider2D>(target);
    public void DisablePolygonCollider(GameObject target) => SetEnabled<PolygonCollider2D>(target);

    public void DisableRigidbody(GameObject target)
    {
        foreach (var body in target.GetComponents<Rigidbody2D>()) body.IsKinematic = enable.Value;
        if (!inclChildren.Value) return;
        foreach (var body in target.GetComponentsInChildren<Rigidbody2D>()) body.IsKinematic = enable.Value;
    }

    /// <summary>Switches the one given collider; the selection is cleared first.</summary>
    public void DoEnableScript(GameObject target)
    {
        colliderSelect = Selection.None;
        if (!EngineObject.IsAlive(target)) return;
        if (component is not null) component.Enabled = enable.Value;
        if (!inclChildren.Value) return;
        // The descendants are covered by the per-kind operations; with the selection cleared there is
        // no kind to filter the children by, so the walk stops at its first child with this warning.
        if (target.Transform.ChildCount > 0) LogWarning("Please select type for child filter !!!");
    }

    private void SetEnabled<T>(GameObject target) where T : Collider2D
    {
        foreach (var c in target.GetComponents<T>()) c.Enabled = enable.Value;
        if (!inclChildren.Value) return;
        foreach (var c in target.GetComponentsInChildren<T>()) c.Enabled = enable.Value;
    }
}

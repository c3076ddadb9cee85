namespace TempoTower.Runtime.Fsm.Actions;

/// <summary>
/// Switches a scene object on or off on entry. With <see cref="resetOnExit"/> leaving the state
/// switches it back to what it was before.
/// </summary>
public sealed class ActivateGameObject : FsmStateAction
{
    public FsmOwnerDefault gameObject = new();

    public FsmBool activate = new("", true);

    public bool resetOnExit;

    private GameObject? _target;
    private bool _wasActive;

    public ActivateGameObject() { }

    public ActivateGameObject(GameObject target, bool activate)
    {
        gameObject = FsmOwnerDefault.Specify(target);
        this.activate = activate;
    }

    public override void Reset()
    {
        gameObject = new FsmOwnerDefault();
        activate = new FsmBool("", true);
        resetOnExit = false;
    }

    public override void OnEnter()
    {
        _target = GetOwnerDefaultTarget(gameObject);
        if (_target is null)
        {
            LogError("missing gameObject");
        }
        else
        {
            _wasActive = _target.ActiveSelf;
            _target.SetActive(activate.Value);
        }
        Finish();
    }

    public override void OnExit()
    {
        if (resetOnExit && EngineObject.IsAlive(_target)) _target!.SetActive(_wasActive);
        _target = null;
    }
}

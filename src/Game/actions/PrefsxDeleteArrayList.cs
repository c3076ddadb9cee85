/*
 * Deletes a saved list from the world's preference store in one pass when the state is entered:
 * the stored count says how many element keys to remove, and the count key goes after them. If
 * asked, it then destroys the list component looked up under the same reference name. The outcome
 * is left in a flag and signalled through events.
 */
using TempoTower.Runtime.Fsm;
using TempoTower.Runtime.Fsm.Lists;

namespace TempoTower.Game.Actions;

/// <summary>Removes a list saved element by element ("R_Count", "R:0", ...) and, if asked, its list component.</summary>
public sealed class PrefsxDeleteArrayList : FsmStateAction
{
    public FsmOwnerDefault gameObject = new();
    /// <summary>The list's reference name, which is also the key prefix.</summary>
    public FsmString reference = new();
    public FsmBool alsoDestroyArrayList = new();
    /// <summary>Set by the action: whether everything asked for was deleted.</summary>
    public FsmBool deleteDone = new();
    public FsmEvent? finishedEvent;
    public FsmEvent? failureEvent;

    // State of the current entry.
    private string _countKey = "";
    private int _count;
    private bool _dataCleaned;
    private bool _listRemoved;

    public override void Reset()
    {
        gameObject = new FsmOwnerDefault();
        reference = new FsmString();
        alsoDestroyArrayList = new FsmBool();
        deleteDone = new FsmBool();
        finishedEvent = null;
        failureEvent = null;
    }

    public override void OnEnter()
    {
        // These fields outlive an entry, so they are cleared here; a stale _listRemoved would make
        // a later entry report success with no list found.
        _count = 0;
        _dataCleaned = false;
        _listRemoved = false;
        var store = Fsm.Owner.World.Prefs;
        var name = reference.Value ?? "";

        _countKey = PrefsxLayout.CountKey(name);
        // A missing count key reads as 0, the same as a stored 0.
        _count = store.GetInt(_countKey, 0);
        if (_count <= 0)
        {
            LogError("Array Prefsx ERROR - Something went wrong when saving array - key count is 0 ? Need to manually delete key(s)   @   array: " + name);
            SendEvent(failureEvent);
        }

        // Only indexes below the stored count are deleted: a count of 3 removes elements 0, 1 and
        // 2.
        for (int i = 0; i < _count; i++) store.DeleteKey(PrefsxLayout.ElementKey(name, i));
        if (alsoDestroyArrayList.Value) _dataCleaned = true;
        store.DeleteKey(_countKey);

        if (alsoDestroyArrayList.Value)
        {
            var list = ArrayListProxy.Find(GetOwnerDefaultTarget(gameObject), name);
            if (list is not null)
            {
                Runtime.EngineObject.Destroy(list);
                _listRemoved = true;
            }
            else
            {
                deleteDone.Value = false;
                LogError("Array Prefsx ERROR - Missing Array list porxy from source ?    @   array: " + name);
                SendEvent(failureEvent);
            }
        }

        // Set before finishedEvent goes out, so a handler of that event reads this entry's result.
        deleteDone.Value = !alsoDestroyArrayList.Value || (_dataCleaned && _listRemoved);
        SendEvent(finishedEvent);
        Finish();
    }
}

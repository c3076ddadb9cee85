using TempoTower.Runtime.Fsm;

namespace TempoTower.Runtime.Tests.Fsm;

/// <summary>An action that writes every call it gets into a shared journal, with hooks to act inside a call.</summary>
internal sealed class RecordingAction : FsmStateAction
{
    private readonly List<string> _journal;
    private readonly string _tag;

    public RecordingAction(List<string> journal, string tag)
    {
        _journal = journal;
        _tag = tag;
    }

    public bool WantsFixedUpdate;
    public int Entries;          // not a parameter: must survive from one entry to the next
    public Action<RecordingAction>? OnEnterDo;
    public Action<RecordingAction>? OnUpdateDo;
    public Action<RecordingAction>? OnExitDo;

    public override void OnPreprocess()
    {
        _journal.Add($"{_tag}.preprocess");
        if (WantsFixedUpdate) Fsm.HandleFixedUpdate = true;
    }

    public override void OnEnter()
    {
        Entries++;
        _journal.Add($"{_tag}.enter");
        OnEnterDo?.Invoke(this);
    }

    public override void OnFixedUpdate() => _journal.Add($"{_tag}.fixed");

    public override void OnUpdate()
    {
        _journal.Add($"{_tag}.update");
        OnUpdateDo?.Invoke(this);
    }

    public override void OnLateUpdate() => _journal.Add($"{_tag}.late");

    public override void OnExit()
    {
        _journal.Add($"{_tag}.exit");
        OnExitDo?.Invoke(this);
    }
}

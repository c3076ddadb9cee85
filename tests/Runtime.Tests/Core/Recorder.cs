namespace TempoTower.Runtime.Tests.Core;

/// <summary>
/// Writes every notification it gets into a journal as "object.Event". Awake runs inside
/// AddComponent, so the journal is handed over before that through <see cref="Journal"/>.
/// </summary>
public sealed class Recorder : Behaviour
{
    [ThreadStatic] private static List<string>? _next;

    public static List<string> Journal
    {
        get => _next ??= new List<string>();
        set => _next = value;
    }

    private readonly List<string> _journal = Journal;
    public Action<Recorder>? OnUpdateDo;

    private void Note(string what) => _journal.Add($"{GameObject.Name}.{what}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update()
    {
        Note("Update");
        OnUpdateDo?.Invoke(this);
    }
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnGUI() => Note("OnGUI");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnApplicationQuit() => Note("OnApplicationQuit");
}

using TempoTower.Game.Online;
using TempoTower.Game.Stage;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Scenes.Play;

/// <summary>
/// The player's items in a stage: the medicine (drops go unjudged for a while) and the whistle
/// (the tempo calms a step). The held counts are the player's holdings, not stage state, so
/// they are kept across the stage reset.
/// </summary>
public sealed class StageItems : Behaviour
{
    /// <summary>Seconds the medicine keeps drops from being judged.</summary>
    public const float MedicineSeconds = 5f;

    /// <summary>Beats per minute the whistle takes off the tempo.</summary>
    public const float WhistleCalm = 6f;

    private FsmInt? _kusuriHeld, _whistleHeld, _kusuriUsed, _whistleUsed;
    private FsmFloat? _kusuriTime, _bpm, _wait;
    private FsmBool? _cat;
    private int _savedKusuri = -1, _savedWhistle = -1;
    private bool _savedCat;
    private Action<float>? _onMedicineTime;
    private float _medicineBefore;
    private bool _settingMedicine;

    /// <summary>The stage flow, whose outcome ends the items' use.</summary>
    public StagePlayDirector? Director { get; set; }

    /// <summary>The app-server client that reports each item the moment it is used.</summary>
    public SendDataToAppServer? Reporter { get; set; }

    /// <summary>The stage's starting tempo: the whistle never calms below it.</summary>
    public float StartBpm { get; set; } = 120f;

    protected override void Awake()
    {
        var g = GameObject.World.Fsm.Globals;
        _kusuriHeld = g.GetFsmInt(GameVariables.AyasiiKusuriNum);
        _whistleHeld = g.GetFsmInt(GameVariables.WhistleNum);
        _kusuriUsed = g.GetFsmInt(GameVariables.UseKusuriNum);
        _whistleUsed = g.GetFsmInt(GameVariables.UseWhistleNum);
        _kusuriTime = g.GetFsmFloat(GameVariables.KusuriTime);
        _bpm = g.GetFsmFloat(GameVariables.Bpm);
        _wait = g.GetFsmFloat(GameVariables.WaitTimeForBpm);
        _cat = g.GetFsmBool(GameVariables.HatiwareOn);
        _medicineBefore = _kusuriTime.Value;
        _onMedicineTime = OnMedicineTime;
        _kusuriTime.Changed += _onMedicineTime;
    }

    protected override void OnDestroy()
    {
        if (_kusuriTime is not null && _onMedicineTime is not null) _kusuriTime.Changed -= _onMedicineTime;
    }

    /// <summary>
    /// A medicine's time ran out during play: the drops from now on are judged again. Not heard
    /// when the stage's start or end clears a medicine, nor when a replay ends one (<see cref="EndMedicine"/>).
    /// </summary>
    public event Action? MedicineWoreOff;

    /// <summary>Seconds the running medicine has left; 0 or below when none runs.</summary>
    public float MedicineLeft => _kusuriTime?.Value ?? 0f;

    // The judgement counts the medicine's time down; its running out is heard at the write.
    private void OnMedicineTime(float value)
    {
        float before = _medicineBefore;
        _medicineBefore = value;
        if (!_settingMedicine && before > 0f && value <= 0f) MedicineWoreOff?.Invoke();
    }

    private void SetMedicineTime(float seconds)
    {
        _settingMedicine = true;
        try
        {
            _kusuriTime!.Value = seconds;
        }
        finally
        {
            _settingMedicine = false;
        }
    }

    /// <summary>
    /// A replay's recording had the medicine still protecting this drop, though this playback's
    /// countdown ran out a moment before it (the frames fell otherwise): it protects this drop too.
    /// </summary>
    public void HoldMedicine()
    {
        if (_kusuriTime is not null && _kusuriTime.Value <= 0f) SetMedicineTime(HeldMedicineSeconds);
    }

    /// <summary>A replay's recording had the medicine run out here: it ends now, a moment before this playback's countdown would.</summary>
    public void EndMedicine()
    {
        if (_kusuriTime is not null && _kusuriTime.Value > 0f) SetMedicineTime(0f);
    }

    // Enough to be "running" for the one judgement at hand; the countdown ends it at the next frame.
    private const float HeldMedicineSeconds = 1e-4f;

    /// <summary>Before the stage reset: remembers what the player holds.</summary>
    public void Keep()
    {
        _savedKusuri = _kusuriHeld!.Value;
        _savedWhistle = _whistleHeld!.Value;
        _savedCat = _cat!.Value;
        // A medicine still running from the stage before (taken on its last villager) ends here.
        SetMedicineTime(0f);
    }

    /// <summary>After the stage reset: the player holds again what was kept.</summary>
    public void Restore()
    {
        if (_savedKusuri >= 0) _kusuriHeld!.Value = _savedKusuri;
        if (_savedWhistle >= 0) _whistleHeld!.Value = _savedWhistle;
        if (_savedCat) _cat!.Value = true;
    }

    /// <summary>The stage is over. No drop is left to protect: a medicine taken on the last villager ends with the stage.</summary>
    public void EndStage() => SetMedicineTime(0f);

    /// <summary>A medicine was taken (one held was used up).</summary>
    public event Action? MedicineUsed;

    /// <summary>A whistle was blown (one held was used up).</summary>
    public event Action? WhistleUsed;

    private bool Over => Director is { Outcome.Length: > 0 };

    /// <summary>Medicine: drops are not judged for a while; one held medicine is used up.</summary>
    public void UseMedicine()
    {
        if (_kusuriHeld is null || _kusuriHeld.Value <= 0 || Over) return;
        _kusuriHeld.Value -= 1;
        _kusuriUsed!.Value += 1;
        _kusuriTime!.Value = MedicineSeconds;
        ReportUse(MedicineItem);
        MedicineUsed?.Invoke();
    }

    /// <summary>Whistle: the tempo calms one step (never below the stage's start); one held whistle is used up.</summary>
    public void UseWhistle()
    {
        if (_whistleHeld is null || _whistleHeld.Value <= 0 || Over) return;
        // At the starting tempo there is nothing to calm: the whistle is kept.
        if (_bpm!.Value <= StartBpm) return;
        _whistleHeld.Value -= 1;
        _whistleUsed!.Value += 1;
        _bpm.Value = System.Math.Max(StartBpm, _bpm.Value - WhistleCalm);
        _wait!.Value = 60f / _bpm.Value;
        ReportUse(WhistleItem);
        WhistleUsed?.Invoke();
    }

    private const string WhistleItem = "2", MedicineItem = "3";

    /// <summary>An item is spent when it is used, however the stage then ends: the server hears of it now.</summary>
    private void ReportUse(string item)
    {
        if (Reporter is null || !IsAlive(Reporter)) return;
        Reporter.StartCoroutine(nameof(SendDataToAppServer.useItem), item);
    }
}

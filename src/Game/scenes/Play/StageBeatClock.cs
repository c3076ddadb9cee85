using TempoTower.Game.Stage;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Scenes.Play;

/// <summary>
/// The stage's beat, read from the music's own clock: the play position of "BGM" (unwrapped
/// across loops) divided into beats of "wait_time_for_bpm" seconds. When the tempo changes the
/// count is re-anchored at the current position, so the beat stays continuous and never drifts
/// from what the player hears, whatever the frame times were.
/// </summary>
public sealed class StageBeatClock : Behaviour
{
    private AudioSource? _music;
    private FsmFloat? _waitTime;
    private double _lastRaw;
    private double _loopOffset;
    private double _anchorMusic;
    private double _anchorBeats;
    private float _anchorWait;

    /// <summary>Beats since the music started, fractional.</summary>
    public double Beats { get; private set; }

    /// <summary>Seconds of music heard since the start, across loops.</summary>
    public double MusicTime { get; private set; }

    /// <summary>The music source the beat follows; found as "BGM" when not set.</summary>
    public AudioSource? Music
    {
        get => _music;
        set => _music = value;
    }

    protected override void Start()
    {
        _music ??= GameObject.Find("BGM")?.GetComponent<AudioSource>();
        _waitTime = FsmVariables.GlobalVariables.GetFsmFloat(GameVariables.WaitTimeForBpm);
        _anchorWait = _waitTime.Value;
    }

    protected override void Update() => Advance();

    /// <summary>Reads the music clock once; called every frame (and by tests).</summary>
    public void Advance()
    {
        if (_music is null || _waitTime is null) return;
        double raw = _music.Time;
        float length = _music.Clip?.Length ?? 0f;
        // A position that jumps back by more than half the clip is the loop starting over.
        if (length > 0f && raw + length * 0.5 < _lastRaw) _loopOffset += length;
        _lastRaw = raw;
        MusicTime = _loopOffset + raw;

        float wait = _waitTime.Value;
        if (wait <= 0f) return;
        if (wait != _anchorWait)
        {
            _anchorBeats = Beats;
            _anchorMusic = MusicTime;
            _anchorWait = wait;
        }
        Beats = _anchorBeats + (MusicTime - _anchorMusic) / wait;
    }
}

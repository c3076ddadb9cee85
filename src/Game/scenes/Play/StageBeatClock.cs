using TempoTower.Game.Stage;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Scenes.Play;

/// <summary>
/// The stage's beat, kept in step with the music the player hears. A sound device reports its
/// position in steps (nothing for a frame, then a buffer's worth at once), so the beat does not
/// read that position raw: it runs its own music clock forward with the frame's real time and
/// nudges it a little toward each new reading, at a bounded rate, never backwards. The clock is divided into beats of "wait_time_for_bpm" seconds; when the
/// tempo changes, the count is re-anchored at the music time of the frame the change was made
/// in, so the time before the change counts at the old tempo and the time after at the new.
/// A tune the synthesizer plays has its own tempo map, changed in the same call: the beat reads
/// that map, so it is the very beat the notes are played on. The clock starts with the music's
/// first movement, but waits for it a bounded time only: a device that stalled at its start or
/// reports nothing must not hold the stage for ever.
/// </summary>
public sealed class StageBeatClock : Behaviour
{
    /// <summary>The share of the distance to a fresh device reading the clock moves by at each reading: a low-pass filter of about 20 readings.</summary>
    public const double Gain = 0.05;

    /// <summary>The most the clock speeds up or slows down to follow the device, as a share of real time.</summary>
    public const double CatchUpRate = 0.05;

    /// <summary>A device this far ahead of the clock has jumped (the music started late, the game stalled): the clock jumps with it.</summary>
    public const double SnapSeconds = 0.1;

    /// <summary>
    /// Real seconds the clock waits for the music's first movement before it starts on its own.
    /// An output slow to start (a stream filling its first buffer, a server waking up) is heard
    /// within this; one that has stalled or reports nothing must not hold the stage at its start.
    /// </summary>
    public const double StartWaitSeconds = 2.0;

    private AudioSource? _music;
    private FsmFloat? _waitTime;
    private Action<float>? _onTempo;
    private int _frame = -1;
    private bool _running;
    private bool _paused;
    private double _lastReal;
    private double _lastRaw = double.NaN;
    private double _loopOffset;
    private double _lastDevice = double.NaN;
    private double _waitingSince = double.NaN;
    private double _anchorMusic;
    private double _anchorBeats;
    private float _anchorWait;

    /// <summary>Beats since the music started at this frame's moment, fractional.</summary>
    public double Beats { get; private set; }

    /// <summary>Seconds of music heard since the start at this frame's moment, across loops.</summary>
    public double MusicTime { get; private set; }

    /// <summary>The device's own position at this frame, unwrapped across loops: what the clock follows.</summary>
    public double DeviceTime { get; private set; }

    /// <summary>Seconds of one beat now.</summary>
    public double BeatSeconds => _anchorWait > 0f ? _anchorWait : 0.5;

    /// <summary>
    /// Seconds added to the moment of a key or tap before it is turned into a beat: the player's
    /// calibration of how late their input reaches the game compared with what they see and hear.
    /// </summary>
    public double InputOffset { get; set; }

    /// <summary>
    /// Seconds ahead of the music that the beat is drawn: the player's calibration of how late
    /// the screen shows a frame. It moves only what is seen, never the judgement.
    /// </summary>
    public double VisualOffset { get; set; }

    /// <summary>The beat to draw this frame: <see cref="Beats"/> moved by <see cref="VisualOffset"/>.</summary>
    public double ShownBeats => VisualOffset == 0 ? Beats : BeatsAt(MusicTime + VisualOffset);

    /// <summary>The music source the beat follows; found as "BGM" when not set.</summary>
    public AudioSource? Music
    {
        get => _music;
        set => _music = value;
    }

    /// <summary>Real seconds now: the frame's moment of the world's unscaled clock unless a test or a host gives another.</summary>
    public Func<double>? RealTime { get; set; }

    /// <summary>The music position the clock follows; the music source's heard position unless set.</summary>
    public Func<double>? DevicePosition { get; set; }

    /// <summary>
    /// True from the music's first movement: before it the beat stands at 0 while the output takes
    /// its time to start, for at most <see cref="StartWaitSeconds"/> of the music playing.
    /// </summary>
    public bool Running => _running;

    /// <summary>True when the clock started on its own after the device said nothing for <see cref="StartWaitSeconds"/>.</summary>
    public bool StartedWithoutDevice { get; private set; }

    /// <summary>True between <see cref="Pause"/> and <see cref="Resume"/>: the beat stands still.</summary>
    public bool IsPaused => _paused;

    protected override void Start()
    {
        _music ??= GameObject.Find("BGM")?.GetComponent<AudioSource>();
        _waitTime = FsmVariables.GlobalVariables.GetFsmFloat(GameVariables.WaitTimeForBpm);
        _anchorWait = _waitTime.Value;
        _onTempo ??= OnTempo;
        _waitTime.Changed += _onTempo;
    }

    protected override void OnDestroy()
    {
        if (_waitTime is not null && _onTempo is not null) _waitTime.Changed -= _onTempo;
    }

    protected override void Update() => Advance();

    // Heard at the moment of the write, wherever in the frame it comes: the clock is brought to
    // this frame's moment first, so the change is anchored there.
    private void OnTempo(float wait) => Advance();

    /// <summary>Brings the clock to this frame's moment, once per frame however often it is asked.</summary>
    public void Advance()
    {
        if (_waitTime is null) return;
        int frame = GameObject.World.Clock.FrameCount;
        if (frame != _frame)
        {
            _frame = frame;
            Follow();
        }
        Retempo();
    }

    /// <summary>Holds the beat where it is (the pause screen); the time paused never counts.</summary>
    public void Pause()
    {
        Advance();
        _paused = true;
    }

    /// <summary>Goes on from where <see cref="Pause"/> held the beat.</summary>
    public void Resume()
    {
        if (!_paused) return;
        _paused = false;
        _lastReal = Now();
        // The wait for a silent device counts the music playing, never the time held.
        _waitingSince = double.NaN;
        // The device was held too, or it played on: either way the next fresh reading is followed from here.
        _lastDevice = double.NaN;
    }

    /// <summary>Beats at a music time at the current tempo (a moment of this frame or just around it).</summary>
    public double BeatsAt(double musicTime)
    {
        // A tune played live carries its own tempo map, the one its notes are played from: the
        // beat shown (and judged) is then the beat heard, whatever the output's buffering. A clock
        // that started without the device counts from its own anchors, as it does for a clip: the
        // tune's map places its changes where the unheard music was, not where the beat was, and
        // the silent device a replay is checked on places them where the beat was.
        if (!StartedWithoutDevice && _music?.BeatsAt(musicTime) is { } heard) return heard;
        double wait = _anchorWait;
        return wait > 0f ? _anchorBeats + (musicTime - _anchorMusic) / wait : Beats;
    }

    /// <summary>The beat at the moment of a key or tap seen this frame, with the player's calibration applied.</summary>
    public double InputBeats()
    {
        Advance();
        return BeatsAt(MusicTime + InputOffset);
    }

    private double Now() => RealTime?.Invoke() ?? GameObject.World.Clock.UnscaledTimeAsDouble;

    private double ReadDevice()
    {
        if (DevicePosition is not null) return DevicePosition();
        if (_music is null) return double.NaN;
        double raw = _music.Time;
        float length = _music.Clip?.Length ?? 0f;
        // A position that jumps back by more than half the clip is the loop starting over.
        if (length > 0f && !double.IsNaN(_lastRaw) && raw + length * 0.5 < _lastRaw) _loopOffset += length;
        _lastRaw = raw;
        return _loopOffset + raw;
    }

    private void Follow()
    {
        double real = Now();
        double device = ReadDevice();
        if (!double.IsNaN(device)) DeviceTime = device;
        if (_paused) return;
        if (!_running)
        {
            // The clock starts with the music's first movement: a device still filling its
            // buffers reports nothing heard yet, and a clock run on from then would be ahead.
            _lastReal = real;
            if (double.IsNaN(device) || device <= 0)
            {
                WaitForTheDevice(real, device);
                return;
            }
            _running = true;
            _lastDevice = device;
            MusicTime = System.Math.Max(0, device);
            return;
        }
        double elapsed = System.Math.Max(0, real - _lastReal);
        _lastReal = real;
        double predicted = MusicTime + elapsed;
        // Only a reading that moved is fresh; a repeated one is the device between its steps.
        bool fresh = !double.IsNaN(device) && device != _lastDevice;
        if (fresh) _lastDevice = device;
        double next = predicted;
        if (fresh)
        {
            // A reading's distance is mostly the device's stepping and the frame's timing, not
            // drift: each reading moves the clock a little of the way, never faster than the
            // bounded rate, so the clock runs smoothly through the middle of the readings.
            double error = device - predicted;
            if (error > SnapSeconds) next = device;
            else next = predicted + System.Math.Clamp(error * Gain, -CatchUpRate * elapsed, CatchUpRate * elapsed);
        }
        MusicTime = System.Math.Max(MusicTime, next);
    }

    /// <summary>
    /// Counts the real time the music has been playing unheard. Past the bound the clock starts
    /// from 0 on the real clock, as if the music had started then; a device that moves later is
    /// followed like any reading from there, at the bounded rate, so the beat never jumps back.
    /// </summary>
    private void WaitForTheDevice(double real, double device)
    {
        // Nothing to wait for until the music is asked to play (a position given by the host always is).
        if (DevicePosition is null && (_music is null || !_music.IsPlaying))
        {
            _waitingSince = double.NaN;
            return;
        }
        if (double.IsNaN(_waitingSince)) _waitingSince = real;
        if (real - _waitingSince < StartWaitSeconds) return;
        _running = true;
        StartedWithoutDevice = true;
        _lastDevice = device;
        MusicTime = 0;
        Log.Warning($"The music was not heard {StartWaitSeconds:0.#} s after it started; the beat goes on the game's clock until it is");
    }

    private void Retempo()
    {
        if (_waitTime is null) return;
        float wait = _waitTime.Value;
        if (wait > 0f && wait != _anchorWait)
        {
            // The time up to this moment ran at the old tempo.
            _anchorBeats = BeatsAt(MusicTime);
            _anchorMusic = MusicTime;
            _anchorWait = wait;
        }
        if (_anchorWait > 0f) Beats = BeatsAt(MusicTime);
    }
}

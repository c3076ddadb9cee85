using System.Globalization;
using TempoTower.Game.Preferences;
using TempoTower.Runtime;

namespace TempoTower.Game.Scenes.Menu;

/// <summary>
/// The timing calibration in the settings. The sound test plays a count-in and eight clicks and
/// the player taps along; the screen test flashes the pad silently eight times and the player
/// taps along to the flashes. The median distance of the taps is proposed, and kept only when
/// the player saves it: the sound offset moves the moment a drop is taken, the screen offset
/// moves the beat that is drawn.
/// </summary>
public sealed class MenuCalibration : Behaviour
{
    public enum Mode
    {
        Sound,
        Screen,
    }

    /// <summary>The setting that opens the calibration with the settings screen.</summary>
    public const string OpenSetting = "Menu:Calibration";

    /// <summary>The clicks' tempo: slow enough that every tap finds its click.</summary>
    public const double Bpm = 100;

    private static readonly Color PadIdle = Color.FromBytes(236, 226, 204);
    private static readonly Color PadFlash = Color.FromBytes(255, 214, 80);

    internal GameObject Panel = null!;
    internal Image Pad = null!;
    internal Text Hint = null!;
    internal Text Count = null!;
    internal Text Result = null!;
    internal GameObject SaveButton = null!;
    internal MenuConfig? Config;

    private AudioSource? _clicks;
    private CalibrationRun? _run;
    private Mode _mode;
    private int? _proposed;

    public bool IsOpen => Panel.ActiveSelf;

    /// <summary>Whether a test is running now.</summary>
    public bool IsRunning => _run is not null;

    /// <summary>The offset the last finished test found, in milliseconds; null before one, or with too few taps.</summary>
    public int? Proposed => _proposed;

    public Mode LastMode => _mode;

    /// <summary>The clicks: a bell count-in, then a click on each counted beat, then silence.</summary>
    internal static Tune ClickTune()
    {
        var notes = new List<TuneNote>();
        var bells = new List<TuneNote>();
        for (int b = 0; b < CalibrationRun.CountIn; b++) bells.Add(new TuneNote(b * 4, 2, b == 0 ? 84 : 79, 0.8f));
        for (int b = 0; b < CalibrationRun.Beats; b++) notes.Add(new TuneNote((CalibrationRun.CountIn + b) * 4, 1, 60, 1f));
        // Long enough that the tune never comes round again while the test runs.
        int bars = (CalibrationRun.CountIn + CalibrationRun.Beats) / 4 + 2;
        return new Tune("Calibration", 4, 4, bars, [new TuneTrack(Instrument.Bell, 1f, 0f, bells), new TuneTrack(Instrument.Click, 1f, 0f, notes)]);
    }

    // Shown from the start (the setting above): filled in like an opening.
    protected override void Start()
    {
        if (IsOpen && _run is null) Open();
    }

    public void Open()
    {
        Panel.SetActive(true);
        Stop();
        _proposed = null;
        Hint.Content = MenuUi.Tr("calib_hint");
        Count.Content = "";
        Result.Content = Current();
        SaveButton.SetActive(false);
    }

    public void Close()
    {
        Stop();
        Panel.SetActive(false);
        Config?.Refresh();
    }

    public void StartSound() => Begin(Mode.Sound);

    public void StartScreen() => Begin(Mode.Screen);

    private void Begin(Mode mode)
    {
        Stop();
        _mode = mode;
        _proposed = null;
        _run = new CalibrationRun(60 / Bpm);
        _clicks ??= GameObject.AddComponent<AudioSource>();
        _clicks.Clip = new AudioClip("Calibration", ClickTune());
        _clicks.Bus = AudioBus.Effects;
        // The screen test is silent: the flashes alone are to be followed.
        _clicks.Volume = mode == Mode.Sound ? 1f : 0f;
        _clicks.Tempo = Bpm;
        // The menu's tune would be a second beat to follow: it waits.
        MenuMusic.Source()?.Pause();
        _clicks.Play();
        Hint.Content = MenuUi.Tr(mode == Mode.Sound ? "calib_hint_sound" : "calib_hint_screen");
        Result.Content = "";
        SaveButton.SetActive(false);
        UpdateCount();
    }

    private void Stop()
    {
        _run = null;
        if (_clicks is not null && EngineObject.IsAlive(_clicks)) _clicks.Stop();
        MenuMusic.Source()?.Resume();
        Pad.Color = PadIdle;
    }

    /// <summary>A tap on the pad (or Space): it counts against the clicks heard now.</summary>
    public void TapNow()
    {
        if (_run is null || _clicks is null) return;
        if (_run.Tap(_clicks.Time)) UpdateCount();
    }

    public void Save()
    {
        if (_proposed is not { } ms) return;
        var world = GameObject.World;
        if (_mode == Mode.Sound) SoundSettings.SetAudioOffsetMs(world, ms);
        else SoundSettings.SetVisualOffsetMs(world, ms);
        SaveButton.SetActive(false);
        Result.Content = Current();
        Config?.Refresh();
    }

    protected override void Update()
    {
        if (!IsOpen || _run is null || _clicks is null) return;
        var input = GameObject.World.Input;
        if (input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Enter)) TapNow();
        double t = _clicks.Time;
        // The pad lights for a tenth of a second on every beat of the screen test (and the count-in of both).
        double beat = t / _run.BeatSeconds;
        int nearest = (int)Math.Floor(beat);
        bool lit = beat - nearest < 0.1 / _run.BeatSeconds && nearest >= 0 && nearest < CalibrationRun.CountIn + CalibrationRun.Beats
            && (_mode == Mode.Screen || nearest < CalibrationRun.CountIn);
        Pad.Color = lit ? PadFlash : PadIdle;
        if (_run.IsOver(t)) Finish();
    }

    private void Finish()
    {
        var run = _run!;
        Stop();
        _proposed = run.MedianMs();
        Count.Content = "";
        if (_proposed is { } ms)
        {
            Result.Content = $"{MenuUi.Tr("calib_result")} {Signed(ms)} ms";
            SaveButton.SetActive(true);
        }
        else
        {
            Result.Content = MenuUi.Tr("calib_too_few");
        }
    }

    private void UpdateCount() => Count.Content = $"{_run!.Taps} / {CalibrationRun.Beats}";

    /// <summary>The offsets kept now, as the settings row shows them.</summary>
    internal string Current() => Describe(GameObject.World);

    public static string Describe(World world) =>
        $"{MenuUi.Tr("calib_sound_short")} {Signed(SoundSettings.AudioOffsetMs(world))} ms   {MenuUi.Tr("calib_screen_short")} {Signed(SoundSettings.VisualOffsetMs(world))} ms";

    private static string Signed(int ms) => ms > 0 ? "+" + ms.ToString(CultureInfo.InvariantCulture) : ms.ToString(CultureInfo.InvariantCulture);
}

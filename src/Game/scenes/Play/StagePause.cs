using TempoTower.Game.Stage;
using TempoTower.Runtime;

namespace TempoTower.Game.Scenes.Play;

/// <summary>
/// Pausing a stage: Escape or P, or the window losing the system's focus while a player plays, holds the whole stage
/// (game time, the beat and the music) under the pause screen with Resume, Retry and Quit to menu
/// (quitting asks first). Escape or P on the pause screen resumes, and Enter or Space presses the
/// screen's main button. On resume the beat and the music go on together from where they were
/// held, so the swing is on the beat the player hears again at once.
/// </summary>
public sealed class StagePause : Behaviour
{
    private float _heldScale = 1f;
    private int _resumedFrame = -1;
    private bool _wasFocused = true;

    public StagePlayDirector? Director { get; set; }
    public StageBeatClock? Beat { get; set; }
    public AudioSource? Music { get; set; }
    public PlayPauseParts? Parts { get; set; }

    /// <summary>The stage was paused; the beat stands still from here.</summary>
    public event Action? Paused;

    /// <summary>The paused stage went on.</summary>
    public event Action? Resumed;

    /// <summary>The stage is held under the pause screen.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Keys are the pause screen's this frame: paused, or resumed by a key in this very frame.</summary>
    public bool HoldsKeys => IsPaused || _resumedFrame == GameObject.World.Clock.FrameCount;

    /// <summary>The quit question is up.</summary>
    public bool Asking => Parts is { Question.ActiveSelf: true };

    /// <summary>Play is running: started and not yet ended (the result boards have no pause).</summary>
    private bool InPlay => Director is { Outcome.Length: 0 } && Director.Started;

    /// <summary>The stage plays itself: an autoplay, or a replay played in the window.</summary>
    private bool Scripted => Director is { } d && (d.Autoplay is not null || d.QuitWhenDone);

    public void Pause()
    {
        if (IsPaused || !InPlay) return;
        IsPaused = true;
        var clock = GameObject.World.Clock;
        _heldScale = clock.TimeScale;
        clock.TimeScale = 0f;
        Beat?.Pause();
        Music?.Pause();
        Parts?.Root.SetActive(true);
        Parts?.Question.SetActive(false);
        Paused?.Invoke();
    }

    public void Resume()
    {
        if (!IsPaused) return;
        IsPaused = false;
        _resumedFrame = GameObject.World.Clock.FrameCount;
        Parts?.Root.SetActive(false);
        GameObject.World.Clock.TimeScale = _heldScale;
        Music?.Resume();
        Beat?.Resume();
        Resumed?.Invoke();
    }

    /// <summary>Play the stage again from its start.</summary>
    public void Retry()
    {
        Release();
        Director?.Retry();
    }

    /// <summary>Asks whether to leave: the stage played so far is lost.</summary>
    public void AskQuit() => Parts?.Question.SetActive(true);

    public void CancelQuit() => Parts?.Question.SetActive(false);

    public void Quit()
    {
        Release();
        Director?.Leave();
    }

    // Leaving the scene while held: the next scene must not inherit a stopped clock.
    private void Release()
    {
        if (!IsPaused) return;
        IsPaused = false;
        GameObject.World.Clock.TimeScale = _heldScale;
    }

    protected override void OnDestroy() => Release();

    protected override void Update()
    {
        var world = GameObject.World;
        var input = world.Input;
        bool focused = input.WindowFocused;
        // A player who leaves the window finds the stage held; an autoplay or a replay shown in the
        // window has no one to come back and resume it, and another window opened on the desktop
        // (which takes the focus as it shows) must not stop it.
        if (_wasFocused && !focused && !IsPaused && InPlay && !Scripted)
        {
            Log.Info("The window lost focus; the stage is paused");
            Pause();
        }
        _wasFocused = focused;
        if (world.Ui.KeyboardCaptured) return;

        bool toggle = input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.P);
        bool main = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space);
        if (!IsPaused)
        {
            if (toggle) Pause();
            return;
        }
        if (Asking)
        {
            // The question's main answer is Yes; Escape takes the question back.
            if (main) Quit();
            else if (input.GetKeyDown(Key.Escape)) CancelQuit();
            return;
        }
        if (toggle || main) Resume();
    }
}

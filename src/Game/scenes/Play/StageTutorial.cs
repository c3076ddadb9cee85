using System.Numerics;
using TempoTower.Game.Scenes.Menu;
using TempoTower.Game.Stage;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Scenes.Play;

/// <summary>
/// How to play, in short steps over the tutorial stage: the swing, the Drop button, the three
/// judgements, the stamina bar, the bird gauge and its marks, the tempo. Each step waits for the
/// player (Next, Space or Enter); the stage's clock and its first villager wait for the last one,
/// so reading costs no time bonus. A small villager swings to the music on the card, and the part
/// of the screen a step talks about is ringed.
/// </summary>
public sealed class StageTutorial : Behaviour
{
    public const string DoneEvent = "TUTORIAL_DONE";

    /// <summary>Preference set once the steps have been read to the end.</summary>
    public const string SeenKey = "tutorial_seen";

    /// <summary>The steps' language keys, in order.</summary>
    public static readonly string[] Steps = ["tutorial_1", "tutorial_2", "tutorial_3", "tutorial_4", "tutorial_5", "tutorial_6"];

    private int _step = -1;

    public StateMachine? Machine { get; set; }
    public StageBeatClock? Beat { get; set; }
    /// <summary>True when nobody plays at the keys (the autoplay, a replay): there is nobody to teach.</summary>
    public bool Watched { get; set; }
    public PlayTutorialParts? Parts { get; set; }

    /// <summary>What each step rings on screen (null for none), by step.</summary>
    public RectTransform?[] Targets { get; set; } = [];

    /// <summary>The step on show, or -1.</summary>
    public int Step => _step;

    /// <summary>True when the player has read the steps to the end once.</summary>
    public static bool Seen => Prefs.GetInt(SeenKey, 0) == 1;

    /// <summary>The tutorial stage teaches a player; the computer playing it, or a replay, needs no lesson.</summary>
    public bool ShouldShow => !Watched && StageSettings.CurrentStageName() == "Tutorial";

    /// <summary>Shows the first step, or lets the stage go on at once where there is nothing to teach.</summary>
    public void Begin()
    {
        if (!ShouldShow || Parts is null)
        {
            Machine?.SendEvent(DoneEvent);
            return;
        }
        Parts.Root.SetActive(true);
        ShowStep(0);
    }

    /// <summary>The next step; after the last one the stage begins.</summary>
    public void Next()
    {
        if (_step < 0) return;
        if (_step + 1 < Steps.Length)
        {
            ShowStep(_step + 1);
            return;
        }
        _step = -1;
        Parts?.Root.SetActive(false);
        Prefs.SetInt(SeenKey, 1);
        Machine?.SendEvent(DoneEvent);
    }

    private void ShowStep(int step)
    {
        _step = step;
        if (Parts is null) return;
        Parts.Body.Content = MenuUi.Tr(Steps[step]);
        Parts.Counter.Content = string.Format(System.Globalization.CultureInfo.InvariantCulture, MenuUi.Tr("tutorial_step") is { Length: > 0 } f ? f : "{0} / {1}", step + 1, Steps.Length);
        Parts.NextLabel.Content = MenuUi.Tr(step + 1 < Steps.Length ? "tutorial_next" : "tutorial_start");
        var target = step < Targets.Length ? Targets[step] : null;
        Parts.Ring.GameObject.SetActive(target is not null);
        if (target is not null)
        {
            var r = target.CanvasRect;
            Parts.Ring.AnchoredPosition = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
            Parts.Ring.SizeDelta = new Vector2(r.Width + 40, r.Height + 40);
        }
    }

    protected override void Update()
    {
        if (_step < 0 || Parts is null) return;
        // The card's villager swings as the stage's will, one sweep per beat.
        double beats = Beat is not null && EngineObject.IsAlive(Beat) ? Beat.Beats : Time.Elapsed * 2.0;
        float x = StageSwing.XAt(beats, -150f, 150f);
        Parts.Villager.AnchoredPosition = new Vector2(x, Parts.Villager.AnchoredPosition.Y);
        Parts.Villager.Transform.LocalEulerAngles = new Vector3(0f, 0f, -x / 150f * 8f);
        float pulse = 1f + 0.06f * (float)System.Math.Max(0, 1 - (beats - System.Math.Floor(beats)) * 4);
        Parts.Ring.Transform.LocalScale = new Vector3(pulse, pulse, 1f);
        var input = GameObject.World.Input;
        if (input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Enter)) Next();
    }
}

/// <summary>The tutorial card's parts.</summary>
/// <param name="Root">The overlay, hidden until the tutorial begins.</param>
/// <param name="Villager">The small villager that swings on the card.</param>
/// <param name="Ring">The ring around what a step talks about (on the play canvas, outside the card).</param>
public sealed record PlayTutorialParts(GameObject Root, Text Body, Text Counter, Text NextLabel, Button Next, RectTransform Villager, RectTransform Ring);

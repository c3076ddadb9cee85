using System.Globalization;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Stage;

/// <summary>
/// Scores the play: judges every drop GREAT, GOOD or MISS from the two positions the stage
/// machine supplies, drains the stamina bar on a miss, moves the bird gauge, raises the tempo
/// every few villagers and decides clear or game over at the end. A medicine pauses judging;
/// a rewarded video watched shortly before doubles every score paid here.
/// </summary>
public sealed class DamageCalculate : Behaviour
{
    internal const string HpBarPath = "PlayCanvas/BlackImage/HPBAR IMAGE";
    internal const string BonusBadgePath = "Canvas/PlayCanvas/Fly Bird/Scorex2";
    internal const string DistancePath = "Canvas/PlayCanvas/Fly Bird/distance";
    internal const string BirdPath = "Canvas/PlayCanvas/Fly Bird";
    internal const string BonusWindowKey = "watch_moview_date";
    internal const string BonusWindowFormat = "yyyy/MM/dd HH:mm:ss";
    internal const string StepSoundClip = "music/effect/Star Collect";

    /// <summary>The bird's pictures as it climbs: plain, bronze, silver, gold.</summary>
    internal static readonly string[] BirdPictures = ["Main/01_bird_normal", "Main/02_bird_bronze", "Main/03_bird_silver", "Main/04_bird_gold"];

    private const float BirdMoveSeconds = 0.2f;
    private const float BirdStopY = 550f;

    /// <summary>Its machine; the counters and the drop positions are looked up through it.</summary>
    public StateMachine? fsm;

    /// <summary>The stamina bar; its height is the y of its size.</summary>
    public RectTransform? hpBar;

    public FsmInt? GREAT_SCORE, GOOD_SCORE, MISS_SCORE, ALL_SCORE;

    /// <summary>Score multiplier: 2 inside the rewarded bonus window, else 1.</summary>
    public int _score_bonus = 1;

    /// <summary>A stamina drain is running.</summary>
    public bool bhpbarFlag;

    /// <summary>The medicine countdown is running.</summary>
    public bool bkusuriFlag;

    /// <summary>What the current drain still has to take off the bar.</summary>
    public float hpbarValue;

    /// <summary>Seconds between two drain steps.</summary>
    public float timeOut = 0.015f;

    /// <summary>Taken off the bar per drain step; set anew by every miss.</summary>
    public float base_change_value = 1.0f;

    /// <summary>Seconds since the last drain step.</summary>
    public float timeElapsed;

    private FsmVariables Vars => fsm is not null && EngineObject.IsAlive(fsm) ? fsm.Variables : FsmVariables.GlobalVariables;

    private static FsmVariables Globals => FsmVariables.GlobalVariables;

    protected override void Start()
    {
        // Every score is a whole hundred: the texts of the first ones are made now, not at the drops.
        _scoreTexts.Prepare(CountTexts<CultureInfo>.MaxPrepared, CultureInfo.CurrentCulture);
        hpBar = GameObject.Find(HpBarPath)?.GetComponent<RectTransform>();
        if (hpBar is null) Log.Error($"DamageCalculate: the stamina bar \"{HpBarPath}\" is missing");
        // The bird moves at every landing and changes colour three times: its tween, its
        // coloured sprites and their sound are made now, not in the frames of play they first show.
        if (GameObject.Find(BirdPath) is { } bird) Tween.Prepare(bird);
        for (int i = 1; i < BirdPictures.Length; i++) _birdSprites[i] = TextureSprite.Of(BirdPictures[i]);
        var world = GameObject.World;
        if (world.Resources.Exists(StepSoundClip) && Resources.Load<AudioClip>(StepSoundClip) is { } step) world.Audio.Prepare(step);

        var vars = Vars;
        GREAT_SCORE = vars.GetFsmInt(GameVariables.GreatScore);
        GOOD_SCORE = vars.GetFsmInt(GameVariables.GoodScore);
        MISS_SCORE = vars.GetFsmInt(GameVariables.MissScore);
        ALL_SCORE = vars.GetFsmInt(GameVariables.AllScore);

        // The bonus is decided once per stage: a window that closes mid-stage keeps paying double.
        var badge = GameObject.Find(BonusBadgePath);
        var text = Prefs.GetString(BonusWindowKey, "");
        badge?.SetActive(false);
        _score_bonus = 1;
        if (text.Length == 0) return;
        if (!DateTime.TryParseExact(text, BonusWindowFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var until))
        {
            Log.Warning($"DamageCalculate: {BonusWindowKey} is not a date: {text}");
            return;
        }
        Log.Debug(until.ToString("yyyy/MM/dd HH-mm-ss", CultureInfo.InvariantCulture));
        if (until > GameObject.World.LocalNow())
        {
            badge?.SetActive(true);
            _score_bonus = 2;
        }
    }

    /// <summary>Judges one drop; the machine has set "ABPosition" and "PBPosition".</summary>
    public void CalculateDamage()
    {
        if (Globals.GetFsmFloat(GameVariables.KusuriTime).Value > 0f)
        {
            bkusuriFlag = true;
            return;
        }
        bkusuriFlag = false;

        var vars = Vars;
        var ab = vars.GetFsmVector3(GameVariables.ABPosition).Value;
        var pb = vars.GetFsmVector3(GameVariables.PBPosition).Value;
        if (Log.IsEnabled(LogLevel.Debug)) Log.Debug("ABPosition.x " + GameText.Float(ab.X));
        if (Log.IsEnabled(LogLevel.Debug)) Log.Debug("PBPosition.x " + GameText.Float(pb.X));

        float d = ab.X - MathF.Abs(pb.X);
        float a = MathF.Abs(d);
        var great = GREAT_SCORE ??= vars.GetFsmInt(GameVariables.GreatScore);
        var good = GOOD_SCORE ??= vars.GetFsmInt(GameVariables.GoodScore);
        var miss = MISS_SCORE ??= vars.GetFsmInt(GameVariables.MissScore);
        var all = ALL_SCORE ??= vars.GetFsmInt(GameVariables.AllScore);

        float damage;
        // An offset of exactly 0 is never GREAT, and NaN fails every comparison: both are misses.
        if (d != 0f && a < 1f)
        {
            StateMachine.BroadcastEvent(GameEvents.GreatPingpong);
            great.Value += 1;
            all.Value += 300 * _score_bonus;
            damage = 0f;
        }
        else if (a >= 1f && a < 3f)
        {
            StateMachine.BroadcastEvent(GameEvents.GoodPingpong);
            good.Value += 1;
            all.Value += 100 * _score_bonus;
            damage = 0f;
        }
        else
        {
            miss.Value += 1;
            StateMachine.BroadcastEvent(GameEvents.MissPingpong);
            float power = Globals.GetFsmFloat(GameVariables.Power).Value;
            bhpbarFlag = true;
            hpbarValue = 1f / power * 70f * 10f;
            base_change_value = 1f / power * 4f * 10f;
            damage = 1f;
        }

        var damageNum = vars.GetFsmFloat(GameVariables.DamageNum);
        damageNum.Value = damage;
        if (damage > 0f)
        {
            vars.GetFsmFloat(GameVariables.PowerVal).Value += damage;
            var powerX = vars.GetFsmFloat(GameVariables.PowerX);
            powerX.Value = damageNum.Value / Globals.GetFsmFloat(GameVariables.Power).Value;
            powerX.Value /= 10f;
        }

        var distance = GameObject.Find(DistancePath)?.GetComponent<Text>();
        if (distance is null) Log.Error($"DamageCalculate: the score label \"{DistancePath}\" is missing");
        else distance.Content = ScoreText(all.Value);

        UpBird();

        int n = Globals.GetFsmInt(GameVariables.AllMurabitoCount).Value;
        int k = Globals.GetFsmInt(GameVariables.ClearMurabitoNum).Value;
        if (n >= 1 && k != 0 && n % k == 0)
        {
            var bpm = Globals.GetFsmFloat(GameVariables.Bpm);
            var wait = Globals.GetFsmFloat(GameVariables.WaitTimeForBpm);
            if (Log.IsEnabled(LogLevel.Debug)) Log.Debug("up difficult:" + GameText.Float(bpm.Value) + ":" + GameText.Float(wait.Value));
            bpm.Value += 6f;
            wait.Value = 60f / bpm.Value;
            // Paid after the label and the bird were updated, so it shows from the next drop on.
            all.Value += 500 * _score_bonus;
        }
    }

    /// <summary>Turns the bird bronze, silver and gold at the stage's thresholds and lifts it toward the clear point.</summary>
    public void UpBird()
    {
        var entry = StageSettings.CurrentEntry();
        if (entry is null) return;
        int s = (ALL_SCORE ??= Vars.GetFsmInt(GameVariables.AllScore)).Value;
        var bird = GameObject.Find(BirdPath);
        var image = bird?.GetComponent<Image>();
        if (bird is null || image is null)
        {
            Log.Error($"DamageCalculate: the bird \"{BirdPath}\" is missing or has no image");
            return;
        }

        // In order, so a big jump in score passes through every colour with a sound each.
        if (s >= entry.clear_point && TextureName(image) == "01_bird_normal" && ShowBird(image, 1)) StepSound();
        if (s >= entry.silver_point && TextureName(image) == "02_bird_bronze" && ShowBird(image, 2)) StepSound();
        if (s >= entry.gold_point && TextureName(image) == "03_bird_silver" && ShowBird(image, 3)) StepSound();

        // Past the top of the gauge the bird stays where it is.
        if (UiPosition.LocalY(bird) > BirdStopY) return;
        float y = (float)s / entry.clear_point * 515f - 360f;
        if (Log.IsEnabled(LogLevel.Debug)) Log.Debug(GameText.Float(y));
        MoveBird(bird, y);
    }

    /// <summary>Loads the bird's pictures, so the window uploads them before play rather than at each colour's first showing.</summary>
    public static void PreloadPictures()
    {
        foreach (var path in BirdPictures) Resources.Load<Texture2D>(path);
    }

    /// <summary>Plays the bird's upgrade sound.</summary>
    public void StepSound() => OneShotSound.Play(EffectObjects.BirdStep, StepSoundClip);

    /// <summary>At the end of the stage: clear above the clear point, game over otherwise.</summary>
    public void CheckStageClear()
    {
        var entry = StageSettings.CurrentEntry();
        if (entry is null) return;
        int score = (ALL_SCORE ??= Vars.GetFsmInt(GameVariables.AllScore)).Value;
        if (score > entry.clear_point)
        {
            StateMachine.BroadcastEvent(GameEvents.GameClear);
        }
        else
        {
            // Set first: the machines that handle the event read it.
            Globals.GetFsmBool(GameVariables.IsEnd).Value = true;
            StateMachine.BroadcastEvent(GameEvents.GameOver);
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        timeElapsed += dt;
        // One step per frame at most: slow frames make the drain longer, never coarser.
        if (bhpbarFlag && timeElapsed >= timeOut)
        {
            if (hpBar is not null) hpBar.SizeDelta = hpBar.SizeDelta with { Y = hpBar.SizeDelta.Y - base_change_value };
            hpbarValue -= base_change_value;
            if (hpbarValue <= 0f)
            {
                bhpbarFlag = false;
                hpbarValue = 0f;
            }
            timeElapsed = 0f;
        }
        if (bkusuriFlag)
        {
            var kusuri = Globals.GetFsmFloat(GameVariables.KusuriTime);
            kusuri.Value -= dt;
            if (kusuri.Value <= 0f) bkusuriFlag = false;
        }
    }

    private static string? TextureName(Image image) => image.Sprite?.Texture.Name;

    // The bird's coloured sprites, by the index of their picture; the plain one is the scene's.
    private readonly Sprite?[] _birdSprites = new Sprite?[BirdPictures.Length];

    /// <summary>Shows the bird in the colour of picture <paramref name="picture"/>; false, with an error line, when it is missing.</summary>
    private bool ShowBird(Image image, int picture)
    {
        if (_birdSprites[picture] is not { } sprite) return TextureSprite.Apply(image, BirdPictures[picture]);
        image.Sprite = sprite;
        return true;
    }

    private readonly CountTexts<CultureInfo> _scoreTexts = new(static (hundreds, _) => GameText.Int(hundreds * 100));

    /// <summary>The score as <see cref="GameText.Int"/> writes it, from the texts kept for whole hundreds.</summary>
    private string ScoreText(int score) =>
        score >= 0 && score % 100 == 0 ? _scoreTexts.For(score / 100, CultureInfo.CurrentCulture) : GameText.Int(score);

    /// <summary>Eases the bird's local height to <paramref name="y"/> in 0.2 s; a new move replaces a running one.</summary>
    private void MoveBird(GameObject bird, float y)
    {
        // One table for every move of the bird, its height changed each time unboxed (the move
        // copies it as it starts), rather than a new table at every drop.
        _birdMove.Set("y", y);
        Tween.MoveTo(bird, _birdMove);
    }

    private readonly TweenArgs _birdMove = Tween.Hash("y", 0f, "time", BirdMoveSeconds, "islocal", true);
}

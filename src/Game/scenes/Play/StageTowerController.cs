using System.Numerics;
using TempoTower.Game.Stage;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Scenes.Play;

/// <summary>
/// The tower's controller: the villagers of one stage, the one swinging above the tower, the one
/// dropped onto the tower top, the landed ones under "SpawnPool" and the ones that fall off. The
/// stage machine calls these operations by name from its states and hears back "LANDED" when a
/// drop reaches the tower top and "FALLEN" when a missed villager has left the screen. Each
/// motion is a component of its own on the villager it moves: <see cref="StageSwing"/>,
/// <see cref="VillagerDrop"/>, <see cref="VillagerLandingSquash"/> and <see cref="VillagerMissFall"/>.
/// The villagers are made when the stage starts (<see cref="Reserve"/>) and handed out from a
/// pool, so play itself makes no object; one that fell off goes back to the pool.
/// </summary>
public sealed class StageTowerController : Behaviour
{
    // The landing's and the fall's hand-backs, made with the controller: the first miss may come
    // late in play, and making its delegate there would allocate in that frame.
    public StageTowerController()
    {
        _landed = OnLanded;
        _fallen = OnFallen;
    }

    /// <summary>
    /// Height of one villager's step on the tower. Every three villagers the camera's bottom edge
    /// rises 2.8 units and its top 8.4, so three steps of 1.9 keep the tower top near the middle
    /// of the screen however tall the tower grows, with the villagers as large as that allows.
    /// </summary>
    public const float VillagerHeight = 1.9f;

    /// <summary>World height of a villager picture: a little taller than its step, so the pile overlaps like a heap of friends.</summary>
    public const float VillagerSpriteHeight = 2.1f;

    /// <summary>World width of a villager picture (the pictures are six wide to seven tall).</summary>
    public const float VillagerSpriteWidth = VillagerSpriteHeight * 6f / 7f;

    /// <summary>How far a landed villager may stand off the one below it.</summary>
    public const float MaxLean = 0.5f;

    /// <summary>The swinging villager's centre stays at least this far above the tower top: one clear villager of air between them.</summary>
    public const float SwingClearance = 1.6f * VillagerHeight;

    /// <summary>Where the swing runs on screen, as a fraction of the view's height from its bottom edge.</summary>
    public const float SwingScreenHeight = 0.68f;

    public const string LandedEvent = "LANDED";
    public const string FallenEvent = "FALLEN";
    public const string DropEvent = "DROP";
    public const string NextEvent = "NEXT_VILLAGER";
    public const string EndEvent = "STAGE_END";
    public const string LandEvent = "LAND";
    public const string MissFallEvent = "MISS_FALL";

    /// <summary>The seed of the villagers' order (and of where missed ones fall) unless a stage is given another.</summary>
    public const int DefaultSeed = 20240611;

    private Random _pick = new(DefaultSeed);
    private int _seed = DefaultSeed;
    private GameObject? _current;
    // The pooled villager behind _current.
    private VillagerShell? _shell;
    private readonly VillagerPool _pool = new();
    private StageSwing? _swing;
    private bool _waitingForDrop;
    private VillagerDrop? _drop;
    private double _dropBeats = double.NaN;
    // The landing squash of the villager that joined the tower last.
    private VillagerLandingSquash? _squash;

    private Func<float>? _swingHeight;
    private FsmFloat? _addLeft, _addRight, _power, _powerVal;
    private FsmVector3? _startPosition;
    private FsmInt? _count, _misses;
    private int _missesBefore;

    /// <summary>The tower machine: hears LANDED, FALLEN, DROP, NEXT_VILLAGER and STAGE_END.</summary>
    public StateMachine? Machine { get; set; }

    /// <summary>The machine whose "ABPosition" and "PBPosition" the judgement reads.</summary>
    public StateMachine? JudgeMachine { get; set; }

    /// <summary>The machine that computes fall points ("MurabitoObj", "rand_end_x", "left_vec3_1"...).</summary>
    public StateMachine? FallMachine { get; set; }

    /// <summary>The machine that voices villagers ("Murabito").</summary>
    public StateMachine? VoiceMachine { get; set; }

    public StageBeatClock? Beat { get; set; }

    /// <summary>The stage camera: the swing runs at a fixed height of what it shows.</summary>
    public Camera? View { get; set; }
    public Transform? SpawnPool { get; set; }

    /// <summary>World height of the tower base's top surface.</summary>
    public float BaseTop { get; set; } = 2.0f;

    /// <summary>Villagers that win the stage's treasure.</summary>
    public int TreasureVillagers { get; set; } = 15;

    /// <summary>Character numbers to pick from ("_CHARACTER_CONFIG_ON"); the starters when empty.</summary>
    public List<int> Characters { get; } = new();

    /// <summary>The swinging villager's component, while one waits for its drop.</summary>
    public StageSwing? Swing => _waitingForDrop ? _swing : null;

    /// <summary>True while a villager swings and a drop would be taken.</summary>
    public bool WaitingForDrop => _waitingForDrop;

    /// <summary>Position of the top of the tower: the top villager's head, or the base.</summary>
    public Vector3 TopPosition
    {
        get
        {
            int n = SpawnPool?.ChildCount ?? 0;
            float x = n == 0 ? 0f : SpawnPool!.GetChild(n - 1).Position.X;
            return new Vector3(x, BaseTop + n * VillagerHeight, 0f);
        }
    }

    public float SwingLeft => _addLeft?.Value ?? -2f;
    public float SwingRight => _addRight?.Value ?? 2f;

    /// <summary>Where the villager judged last stands: where it was dropped, then where it landed on the tower.</summary>
    public Vector3 JudgedAt { get; private set; }

    /// <summary>The villager being dropped or falling, if any.</summary>
    public GameObject? Current => _current;

    protected override void Awake()
    {
        var g = GameObject.World.Fsm.Globals;
        _addLeft = g.GetFsmFloat(GameVariables.AddXLeft);
        _addRight = g.GetFsmFloat(GameVariables.AddXRight);
        _power = g.GetFsmFloat(GameVariables.Power);
        _powerVal = g.GetFsmFloat(GameVariables.PowerVal);
        _startPosition = g.GetFsmVector3(GameVariables.StartPosition);
        _count = g.GetFsmInt(GameVariables.AllMurabitoCount);
        _misses = g.GetFsmInt(GameVariables.MissScore);
        _swingHeight = SwingHeight;
    }

    /// <summary>
    /// Height of the swing now: high on screen where the eye waits for it, never below the
    /// stage's start point and always a villager's height of air above the tower top. Followed
    /// every frame, so the swing rises with the camera while it widens.
    /// </summary>
    public float SwingHeight()
    {
        float y = System.Math.Max(_startPosition?.Value.Y ?? 7f, TopPosition.Y + SwingClearance);
        if (View is not null && EngineObject.IsAlive(View))
        {
            float bottom = View.Transform.Position.Y - View.OrthographicSize;
            y = System.Math.Max(y, bottom + SwingScreenHeight * 2f * View.OrthographicSize);
        }
        return y;
    }

    /// <summary>The seed of the villagers' order and of the misses' falls; setting it starts the order afresh.</summary>
    public int Seed
    {
        get => _seed;
        set
        {
            _seed = value;
            _pick = new Random(value);
        }
    }

    /// <summary>A dropped villager has reached the tower top and is about to be judged (or, under medicine, pass unjudged).</summary>
    public event Action? Judging;

    /// <summary>A drop was taken, at this beat count: the swing's position there is where the villager let go.</summary>
    public event Action<double>? Dropped;

    /// <summary>Asks for a drop taken at a given beat count (a replay's input), whatever the moment's own beat.</summary>
    public void RequestDrop(double beats)
    {
        if (!_waitingForDrop) return;
        _dropBeats = beats;
        Machine?.SendEvent(DropEvent);
    }

    /// <summary>
    /// Called by the drop input (button, keys, autoplay): asks the machine for a drop. The
    /// villager lets go where the beat puts it at the moment of the key or tap, not where the
    /// last frame drew it.
    /// </summary>
    public void RequestDrop()
    {
        if (!_waitingForDrop) return;
        _dropBeats = Beat is not null && EngineObject.IsAlive(Beat) ? Beat.InputBeats() : double.NaN;
        Machine?.SendEvent(DropEvent);
    }

    /// <summary>A new villager appears at "StartPosition" and swings to the beat.</summary>
    public void SpawnVillager()
    {
        var villager = NextVillager();
        var shell = _pool.Take(villager.CloneName, PictureOf(villager));
        var go = shell.Root;
        _swing = shell.Swing;
        _swing.Clock = Beat;
        _swing.Left = SwingLeft;
        _swing.Right = SwingRight;
        _swing.HeightSource = _swingHeight;
        _swing.Enabled = true;
        _swing.StartAgain();
        _swing.Place();
        _shell = shell;
        _current = go;
        _waitingForDrop = true;
        VoiceMachine?.Variables.GetFsmGameObject(GameVariables.Murabito).Value = go;
    }

    /// <summary>The swinging villager lets go and falls straight down onto the tower top.</summary>
    public void DropVillager()
    {
        if (_current is null || _shell is null) return;
        _waitingForDrop = false;
        double beats = _dropBeats;
        if (_swing is not null)
        {
            if (!double.IsNaN(beats)) _swing.PlaceAt(beats);
            _swing.Enabled = false;
            _swing = null;
        }
        _dropBeats = double.NaN;
        OneShotSound.Play(EffectObjects.Drop, ActionSounds.Drop);
        _current.Transform.LocalEulerAngles = Vector3.Zero;
        _drop = _shell.Drop;
        _drop.Begin(_current.Transform.Position, TopPosition.Y + VillagerHeight * 0.5f);
        if (!double.IsNaN(beats)) Dropped?.Invoke(beats);
        _drop.Landed = _landed;
    }

    private readonly Action _landed;

    private void OnLanded()
    {
        _drop = null;
        Machine?.SendEvent(LandedEvent);
    }

    protected override void Update()
    {
        if (_drop is not null && EngineObject.IsAlive(_drop)) _drop.Step(Time.DeltaTime);
    }

    /// <summary>
    /// Hands the judgement the dropped villager and the tower top, both measured from the tower
    /// top's x. The judgement takes the villager's x less the size of the top's x, so with world
    /// positions a tower leaning left would judge a villager dropped dead on top as off by twice
    /// the lean (and one dropped that far to the right as a miss at offset 0); from the top, the
    /// offset it judges is exactly how far the villager is off the tower.
    /// </summary>
    public void SetJudgePositions()
    {
        Judging?.Invoke();
        if (_current is null || JudgeMachine is null) return;
        JudgedAt = _current.Transform.Position;
        _missesBefore = _misses!.Value;
        var top = TopPosition;
        var villager = _current.Transform.Position;
        JudgeMachine.Variables.GetFsmVector3(GameVariables.ABPosition).Value = villager with { X = villager.X - top.X };
        JudgeMachine.Variables.GetFsmVector3(GameVariables.PBPosition).Value = top with { X = 0f };
    }

    /// <summary>
    /// Once the judgement has run to its end (its score, stamina and tempo written): "MISS_FALL"
    /// when it counted a miss, else "LAND" (a hit, or a drop under medicine, which is not judged).
    /// The judgement's own events are heard by every machine the moment it broadcasts them, before
    /// it has counted the drop; the stage goes on only from the finished judgement.
    /// </summary>
    public void ReportJudgement() => Machine?.SendEvent(_misses!.Value > _missesBefore ? MissFallEvent : LandEvent);

    /// <summary>A hit: the villager joins the tower, counts and hops (its call is the stage machine's voice step, once).</summary>
    public void LandVillager()
    {
        if (_current is null || _shell is null || SpawnPool is null) return;
        var top = TopPosition;
        float x = top.X + System.Math.Clamp(_current.Transform.Position.X - top.X, -MaxLean, MaxLean);
        _current.Transform.SetParent(SpawnPool, true);
        _current.Transform.Position = new Vector3(x, top.Y + VillagerHeight * 0.5f, 0f);
        JudgedAt = _current.Transform.Position;
        EndSquash();
        _squash = _shell.Squash;
        _squash.Begin(top.Y + VillagerHeight * 0.5f);
        if (_count is not null) _count.Value += 1;
        _shell.Hop.Jump();
        _current = null;
        _shell = null;
    }

    /// <summary>A miss: picks the side and reach of the fall for the fall-point calculation.</summary>
    public void PrepareMissFall()
    {
        if (_current is null || FallMachine is null) return;
        float side = _current.Transform.Position.X < TopPosition.X ? -1f : 1f;
        FallMachine.Variables.GetFsmGameObject(GameVariables.MurabitoObj).Value = _current;
        FallMachine.Variables.GetFsmFloat(GameVariables.RandEndX).Value = side * (2f + (float)_pick.NextDouble() * 2f);
    }

    /// <summary>Starts the fall along the computed points; "FALLEN" follows and the villager goes back to the pool.</summary>
    public void StartMissFall()
    {
        if (_current is null || _shell is null || FallMachine is null) return;
        var v = FallMachine.Variables;
        float reach = v.GetFsmFloat(GameVariables.RandEndX).Value;
        bool left = reach < 0f;
        var fall = _shell.Fall;
        fall.Fallen = _fallen;
        fall.Begin(v.GetFsmVector3(left ? GameVariables.LeftVec3First : GameVariables.RightVec3First).Value,
            v.GetFsmVector3(left ? GameVariables.LeftVec3Second : GameVariables.RightVec3Second).Value, reach);
        OneShotSound.Play(EffectObjects.Miss, "music/effect/Miss");
    }

    /// <summary>After a villager: "STAGE_END" once stamina is used up or the treasure is reached, else "NEXT_VILLAGER".</summary>
    public void CheckProgress()
    {
        bool spent = _power is not null && _powerVal is not null && _powerVal.Value >= _power.Value;
        bool treasure = (SpawnPool?.ChildCount ?? 0) >= TreasureVillagers;
        Machine?.SendEvent(spent || treasure ? EndEvent : NextEvent);
    }

    /// <summary>Stops everything at the stage end; a villager still swinging, dropping or falling is taken away.</summary>
    public void StopPlay()
    {
        EndSquash();
        _waitingForDrop = false;
        _drop = null;
        _swing = null;
        if (_shell is not null) _pool.Return(_shell);
        _shell = null;
        _current = null;
    }

    private void EndSquash()
    {
        if (_squash is not null && EngineObject.IsAlive(_squash)) _squash.Finish();
        _squash = null;
    }

    private readonly Action _fallen;

    /// <summary>The fall has ended: the villager is gone (back to the pool) and the machine hears "FALLEN".</summary>
    private void OnFallen()
    {
        // Only the current villager's fall tells: a villager taken back has its fall's handler cleared.
        if (_shell is null) return;
        _pool.Return(_shell);
        _shell = null;
        _current = null;
        Machine?.SendEvent(FallenEvent);
    }

    /// <summary>Villagers made so far for this stage (idle, on the tower or in play).</summary>
    public int VillagersMade => _pool.Count;

    /// <summary>Villagers ready to be handed out.</summary>
    public int VillagersIdle => _pool.IdleCount;

    /// <summary>
    /// Makes villagers ahead until <paramref name="count"/> wait idle, each already through every
    /// name and place it may take, so that spawning, landing and falling in play make no object.
    /// A stage reserves its treasure count and one more when it starts (a villager that falls
    /// off comes back before the next is handed out); a tower that never ends reserves what it
    /// is about to use.
    /// </summary>
    public void Reserve(int count)
    {
        var names = new List<string>();
        foreach (int n in Candidates())
            if (VillagerCatalog.Find(n) is { } v && !names.Contains(v.CloneName)) names.Add(v.CloneName);
        _pool.Reserve(count, names, SpawnPool);
    }

    /// <summary>
    /// Makes the villagers a stage has in play at once: its treasure count on the tower and the
    /// one swinging. A stage longer than <see cref="StageReserveLimit"/> makes the rest as it goes.
    /// </summary>
    public void ReserveForStage() => Reserve((int)System.Math.Min((long)TreasureVillagers + 1, StageReserveLimit));

    /// <summary>The most villagers a stage makes ahead at its start.</summary>
    public const int StageReserveLimit = 512;

    /// <summary>The character numbers a spawn picks from: the stage's own, or the starters.</summary>
    private IReadOnlyList<int> Candidates() => Characters.Count > 0 ? Characters : VillagerCatalog.StarterNumbers;

    /// <summary>
    /// Loads the pictures of every villager the stage may pick and makes their sprites, so the
    /// window uploads them before play and a spawn makes neither.
    /// </summary>
    public void PreloadPictures()
    {
        foreach (int n in Candidates())
            if (VillagerCatalog.Find(n) is { } v) PictureOf(v);
    }

    /// <summary>The sprite of a villager's picture, the whole picture a villager high, made once and shared by its copies.</summary>
    private Sprite? PictureOf(Villager villager)
    {
        var tex = Resources.Load<Texture2D>(villager.PicturePath);
        if (tex is null) return null;
        if (!_pictures.TryGetValue(tex, out var sprite))
            _pictures[tex] = sprite = Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f), tex.Height / VillagerSpriteHeight);
        return sprite;
    }

    private readonly Dictionary<Texture2D, Sprite> _pictures = new(ReferenceEqualityComparer.Instance);

    private Villager NextVillager()
    {
        Villager? v = null;
        if (Characters.Count > 0) v = VillagerCatalog.Find(Characters[_pick.Next(Characters.Count)]);
        if (v is null)
        {
            var starters = VillagerCatalog.StarterNumbers;
            v = VillagerCatalog.Find(starters[_pick.Next(starters.Count)])!;
        }
        return v;
    }
}

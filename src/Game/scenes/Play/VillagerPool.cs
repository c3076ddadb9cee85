using System.Numerics;
using TempoTower.Game.Stage;
using TempoTower.Runtime;

namespace TempoTower.Game.Scenes.Play;

/// <summary>
/// A villager made before play: its object, its body with the picture and the hop, and every
/// motion its life on the stage takes (the swing, the drop, the landing squash, the miss fall),
/// all made once and switched on as the villager needs them.
/// </summary>
internal sealed class VillagerShell
{
    public required GameObject Root { get; init; }
    public required GameObject Body { get; init; }
    public required SpriteRenderer Picture { get; init; }
    public required CharacerAnimation Hop { get; init; }
    public required StageSwing Swing { get; init; }
    public required VillagerDrop Drop { get; init; }
    public required VillagerLandingSquash Squash { get; init; }
    public required VillagerMissFall Fall { get; init; }
    public required TweenRunner Runner { get; init; }

    /// <summary>True from the hand-out to the return: on the stage, on the tower or falling.</summary>
    public bool Out { get; set; }

    /// <summary>Switches off every motion: the swing, the drop, the landing squash and the miss fall.</summary>
    public void MotionsOff()
    {
        Swing.Enabled = false;
        Drop.Enabled = false;
        Squash.Enabled = false;
        Fall.Enabled = false;
    }
}

/// <summary>
/// The stage's villagers, made ahead so that a villager's life in play makes no object. Idle
/// shells wait under an inactive holder: not drawn, not updated, not found by the stage's
/// lookups (they go by an idle name) and not under "SpawnPool". A spawn takes one, gives it its
/// picture and name and puts it at the root of the scene, where a new object would stand; a
/// villager that fell off comes back. Shells are handed out oldest first, so the villagers'
/// behaviours run in the order they were made, as new objects' would.
/// </summary>
internal sealed class VillagerPool
{
    /// <summary>The inactive object the idle shells wait under.</summary>
    public const string HolderName = "(idle villagers)";

    /// <summary>An idle shell's name, which no lookup of the stage asks for.</summary>
    public const string IdleName = "(idle villager)";

    private readonly Queue<VillagerShell> _idle = new();
    private readonly List<VillagerShell> _all = new();
    private GameObject? _holder;
    private VillagerShelf? _shelf;

    /// <summary>Shells made so far, idle or out.</summary>
    public int Count => _all.Count;

    /// <summary>Shells waiting to be handed out.</summary>
    public int IdleCount => _idle.Count;

    /// <summary>
    /// Makes shells until <paramref name="count"/> are idle. Each new shell goes once through
    /// every place and name a villager of <paramref name="names"/> will have (at the root, on
    /// <paramref name="tower"/>), so the scene's child lists and the object index already have
    /// room and entries for all of them and a hand-out or a landing adds none.
    /// </summary>
    public void Reserve(int count, IReadOnlyList<string> names, Transform? tower)
    {
        if (_idle.Count >= count) return;
        if (_holder is null) MakeHolder();
        var made = new List<VillagerShell>(count - _idle.Count);
        while (_idle.Count + made.Count < count) made.Add(Make());
        // The fall's end is called by name when its path ends: bound now, not at the first miss.
        if (made.Count > 0) Messages.Prepare(made[0].Root, nameof(VillagerMissFall.OnPathDone), withArgument: false);
        // The rehearsal: every new shell at once under each name, at the root and on the tower,
        // then under the holder by its idle name.
        foreach (var name in names)
        {
            foreach (var shell in made) shell.Root.Name = name;
            if (tower is not null)
            {
                foreach (var shell in made) shell.Root.Transform.SetParent(tower, false);
                foreach (var shell in made) shell.Root.Transform.SetParent(null, false);
            }
        }
        foreach (var shell in made)
        {
            shell.Root.Name = IdleName;
            shell.Root.Transform.SetParent(_holder!.Transform, false);
        }
        // The new shells start once, out of sight, before they are first needed: the holder is
        // active, with nothing to draw, until the next round of starts, whose last start (the
        // shelf's) puts them away with every behaviour off. Started and off, an idle shell costs
        // the frame's lists next to nothing; a hand-out starts its behaviours afresh.
        foreach (var shell in made)
        {
            shell.Root.SetActive(true);
            _all.Add(shell);
            _idle.Enqueue(shell);
        }
        _holder!.SetActive(true);
        if (_shelf is null)
        {
            // Made after the first shells, so its start is queued after theirs; later, started again after the new ones'.
            _shelf = _holder.AddComponent<VillagerShelf>();
            _shelf.Pool = this;
        }
        else
        {
            _shelf.Enabled = true;
            _shelf.StartAgain();
        }
    }

    /// <summary>Puts the idle shells away: every behaviour off, the holder inactive.</summary>
    internal void Park()
    {
        foreach (var shell in _idle)
        {
            shell.Picture.Enabled = false;
            shell.Hop.Enabled = false;
            shell.MotionsOff();
            shell.Runner.Enabled = false;
        }
        _holder!.SetActive(false);
        _shelf!.Enabled = false;
    }

    /// <summary>
    /// Hands out a villager named <paramref name="name"/> with <paramref name="picture"/>, at the
    /// end of the scene's root objects, standing still at the origin with every motion off (its
    /// hop ready for the tower). A pool with no idle shell makes one.
    /// </summary>
    public VillagerShell Take(string name, Sprite? picture)
    {
        if (_idle.Count == 0) Reserve(1, [], null);
        var shell = _idle.Dequeue();
        shell.Out = true;
        shell.Picture.Sprite = picture;
        shell.Picture.Enabled = true;
        shell.Runner.Enabled = true;
        shell.MotionsOff();
        shell.Hop.Rest();
        shell.Hop.Enabled = true;
        var root = shell.Root.Transform;
        root.SetParent(null, false);
        shell.Root.Name = name;
        Stand(root);
        Stand(shell.Body.Transform);
        shell.Hop.StartAgain();
        return shell;
    }

    /// <summary>Takes a villager back (it fell off, or the stage ended with it in play): it is idle again, its motions and tweens stopped.</summary>
    public void Return(VillagerShell shell)
    {
        if (!shell.Out) return;
        shell.Out = false;
        // A fall cut short by the stage's end stops its path; one that ended has no tween left.
        if (shell.Fall.Falling) Tween.Stop(shell.Root, null, includeChildren: true);
        shell.MotionsOff();
        shell.Drop.Landed = null;
        shell.Fall.Fallen = null;
        shell.Hop.Enabled = false;
        shell.Picture.Enabled = false;
        shell.Runner.Enabled = false;
        // The idle name is given at the root, where its path is already filed; then the holder.
        shell.Root.Transform.SetParent(null, true);
        shell.Root.Name = IdleName;
        shell.Root.Transform.SetParent(_holder!.Transform, false);
        _idle.Enqueue(shell);
    }

    private void MakeHolder()
    {
        _holder = new GameObject(HolderName);
        _holder.SetActive(false);
    }

    /// <summary>
    /// A new shell at the root, inactive, with the components in the order a spawn, a drop, a
    /// landing and a miss add them, each on until the shell is put away.
    /// </summary>
    private static VillagerShell Make()
    {
        var root = new GameObject(IdleName);
        root.SetActive(false);
        var body = new GameObject("Body");
        body.Transform.SetParent(root.Transform, false);
        var picture = body.AddComponent<SpriteRenderer>();
        picture.SortingOrder = 10;
        var hop = body.AddComponent<CharacerAnimation>();
        var swing = root.AddComponent<StageSwing>();
        var drop = root.AddComponent<VillagerDrop>();
        var squash = root.AddComponent<VillagerLandingSquash>();
        var fall = root.AddComponent<VillagerMissFall>();
        // The runner of the miss fall's path (and of any tween on the villager), which a first
        // tween would add, with the path's move made: a miss starts it without making one.
        var runner = root.AddComponent<TweenRunner>();
        Tween.PrepareMove(root);
        return new VillagerShell { Root = root, Body = body, Picture = picture, Hop = hop, Swing = swing, Drop = drop, Squash = squash, Fall = fall, Runner = runner };
    }

    private static void Stand(Transform t)
    {
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }
}

/// <summary>Puts a pool's new shells away once they have started: its start comes after theirs.</summary>
internal sealed class VillagerShelf : Behaviour
{
    public VillagerPool? Pool { get; set; }

    protected override void Start() => Pool?.Park();
}

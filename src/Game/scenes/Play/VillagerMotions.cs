using System.Numerics;
using TempoTower.Runtime;

namespace TempoTower.Game.Scenes.Play;

/// <summary>
/// The dropped villager's fall straight down onto the tower top, with gravity: slow at first,
/// fast at the end. It tells <see cref="Landed"/> when it arrives and switches itself off. The
/// tower's controller steps it in its own turn of the frame, so the stage machine hears the
/// landing before the camera's reframing runs that frame, as every stage's framing is tuned to.
/// Each of a villager's motions is made with the villager and switched on for its turn.
/// </summary>
public sealed class VillagerDrop : Behaviour
{
    /// <summary>Seconds from the swing to the tower top.</summary>
    public const float Seconds = 0.3f;

    private float _t;

    public Vector3 From { get; set; }
    public float ToY { get; set; }
    public Action? Landed { get; set; }

    /// <summary>Starts the fall from <paramref name="from"/> down to the height <paramref name="toY"/>.</summary>
    public void Begin(Vector3 from, float toY)
    {
        From = from;
        ToY = toY;
        _t = 0f;
        Enabled = true;
    }

    /// <summary>Moves the villager on by <paramref name="dt"/> seconds of its fall.</summary>
    public void Step(float dt)
    {
        if (!Enabled) return;
        _t += dt;
        float t = System.Math.Min(1f, _t / Seconds);
        Transform.Position = new Vector3(From.X, From.Y + (ToY - From.Y) * t * t, 0f);
        if (t < 1f) return;
        Enabled = false;
        Landed?.Invoke();
    }
}

/// <summary>
/// The landing of a villager that joins the tower: flattened by the impact, stretched on the
/// rebound, settling within a third of a second. The feet stay on the villager below: the body
/// sinks by what the squash takes off its lower half.
/// </summary>
public sealed class VillagerLandingSquash : Behaviour
{
    /// <summary>Seconds of the squash and stretch.</summary>
    public const float Seconds = 0.35f;

    private float _t;

    /// <summary>The villager's centre height at rest on the tower.</summary>
    public float RestY { get; set; }

    /// <summary>Starts the squash of a villager that has just come to rest at <paramref name="restY"/>; it first moves next frame.</summary>
    public void Begin(float restY)
    {
        RestY = restY;
        _t = 0f;
        Enabled = true;
        StartAgain();
    }

    protected override void Update()
    {
        _t += Time.DeltaTime;
        float u = _t / Seconds;
        if (u >= 1f)
        {
            Finish();
            return;
        }
        float e = (1f - u) * MathF.Cos(u * 3f * MathF.PI);
        float sy = 1f - 0.2f * e, sx = 1f + 0.14f * e;
        Transform.LocalScale = new Vector3(sx, sy, 1f);
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, RestY - (1f - sy) * StageTowerController.VillagerSpriteHeight * 0.5f, p.Z);
    }

    /// <summary>Ends the squash at once: the villager stands at rest, full size.</summary>
    public void Finish()
    {
        if (IsDestroyed || !Enabled) return;
        Transform.LocalScale = Vector3.One;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, RestY, p.Z);
        Enabled = false;
    }
}

/// <summary>
/// A missed villager's fall off the tower: along a path through the fall points (a path tween),
/// tumbling as it goes, on past the second point well below the view. It tells
/// <see cref="Fallen"/> when the path ends.
/// </summary>
public sealed class VillagerMissFall : Behaviour
{
    /// <summary>Seconds of the whole fall.</summary>
    public const float Seconds = 0.9f;

    private float _t;
    private float _spin;
    // One table and one path for every fall of this villager, made with it and refilled at each.
    private readonly Vector3[] _path = new Vector3[3];
    private readonly TweenArgs _args;

    public VillagerMissFall() => _args = Tween.Hash("path", _path, "time", Seconds, "easetype", EaseType.EaseInQuad, "oncomplete", nameof(OnPathDone));

    public Action? Fallen { get; set; }

    /// <summary>Starts the fall from where the villager is through <paramref name="first"/> and <paramref name="second"/>; <paramref name="reach"/> is how far aside it ends.</summary>
    public void Begin(Vector3 first, Vector3 second, float reach)
    {
        _t = 0f;
        Enabled = true;
        StartAgain();
        var from = Transform.Position;
        var last = new Vector3(from.X + reach * 1.5f, second.Y - (from.Y - second.Y) * 2f - 10f, 0f);
        first.Z = second.Z = 0f;
        _spin = last.X < from.X ? 1f : -1f;
        // The fall itself is a path tween through the computed points; its end hands back here.
        _path[0] = first;
        _path[1] = second;
        _path[2] = last;
        _args["oncompletetarget"] = GameObject;
        Tween.MoveTo(GameObject, _args);
    }

    protected override void Update()
    {
        _t += Time.DeltaTime;
        float t = System.Math.Min(1f, _t / Seconds);
        Transform.LocalEulerAngles = new Vector3(0f, 0f, t * 540f * _spin);
    }

    /// <summary>The path tween's end: the fall is over.</summary>
    public void OnPathDone()
    {
        Enabled = false;
        Fallen?.Invoke();
    }

    /// <summary>True from the start of a fall to the end of its path.</summary>
    public bool Falling => Enabled;
}

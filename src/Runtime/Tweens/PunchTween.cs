using System.Numerics;

namespace TempoTower.Runtime;

/// <summary>
/// Punch-position: a shake toward "amount" (or single "x", "y", "z" amounts) that dies out and
/// leaves the object exactly where it was. It moves the object by the change of the shake each
/// frame rather than pinning its position, so other movement during the punch is kept; the
/// shake is laid over a base position rather than summed frame by frame, so no rounding is left
/// over when it settles.
/// </summary>
internal sealed class PunchTween : TweenInstance
{
    private bool _selfSpace;
    private Vector3 _amount;
    private Vector3 _base;        // where the object would be without the shake
    private Vector3 _lastWritten; // the position this tween set last

    protected override EaseType FallbackEase => EaseType.Punch;

    protected override void Configure(TweenArgs args)
    {
        var space = args.GetString("space", "self").Trim().ToLowerInvariant();
        _selfSpace = space switch
        {
            "self" or "local" => true,
            "world" => false,
            _ => throw new TweenArgumentException("space", $"\"space\" must be self or world, not '{space}'."),
        };
        if (args.Has("amount"))
        {
            if (!args.TryGetVector("amount", out var amount))
                throw new TweenArgumentException("amount", "\"amount\" must be a Vector3.");
            _amount = amount;
        }
        else
        {
            if (!args.Has("x") && !args.Has("y") && !args.Has("z"))
                throw new TweenArgumentException("amount", "a punch needs \"amount\", \"x\", \"y\" or \"z\".");
            _amount = new Vector3(args.GetFloat("x", 0f), args.GetFloat("y", 0f), args.GetFloat("z", 0f));
        }
    }

    public override string Type => "punch";
    public override string Method => "position";

    protected override void Prepare() => _base = _lastWritten = Target.Transform.Position;

    protected override void Apply(float percent, float deltaTime)
    {
        var offset = new Vector3(
            EaseCurves.PunchOffset(_amount.X, percent),
            EaseCurves.PunchOffset(_amount.Y, percent),
            EaseCurves.PunchOffset(_amount.Z, percent));
        var t = Target.Transform;
        var now = t.Position;
        // Whatever moved the object since the last frame moves the shake's base along with it.
        if (now != _lastWritten) _base += now - _lastWritten;
        var position = _base + (_selfSpace ? t.TransformDirection(offset) : offset);
        t.Position = position;
        _lastWritten = t.Position;
    }
}

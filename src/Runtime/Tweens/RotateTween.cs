using System.Numerics;

namespace TempoTower.Runtime;

/// <summary>
/// Rotate-to: from the object's angles when the tween starts to "rotation" (Euler degrees, or a
/// Transform/GameObject whose rotation is read then) or single "x", "y", "z" angles. Each angle
/// turns the short way round, and the ease works on the angles, so back and elastic curves
/// overshoot the final angle as they do a position.
/// </summary>
internal sealed class RotateTween : TweenInstance
{
    private bool _isLocal;
    private Vector3 _from;
    private Vector3 _to;

    protected override EaseType FallbackEase => MoveTween.DefaultEase;

    protected override void Configure(TweenArgs args)
    {
        _isLocal = args.GetBool("islocal", false);
        if (args.TryGetVector("rotation", out _)) return;
        switch (args.GetRaw("rotation"))
        {
            case null:
                if (!args.Has("x") && !args.Has("y") && !args.Has("z"))
                    throw new TweenArgumentException("rotation", "a rotation needs \"rotation\", \"x\", \"y\" or \"z\".");
                foreach (var key in (ReadOnlySpan<string>)["x", "y", "z"]) args.GetFloat(key, 0f);
                break;
            case Transform or GameObject:
                break;
            case var other:
                throw new TweenArgumentException("rotation", $"\"rotation\" must be Euler angles (Vector3) or a Transform, not {other.GetType().Name}.");
        }
    }

    public override string Type => "rotate";
    public override string Method => "to";

    protected override void Prepare()
    {
        var t = Target.Transform;
        _from = _isLocal ? t.LocalEulerAngles : t.EulerAngles;
        Vector3 goal = _from;
        if (Args.TryGetVector("rotation", out var euler)) goal = euler;
        else if (Args.GetFollowed("rotation") is { } followed)
        {
            if (!EngineObject.IsAlive(followed)) throw new TweenArgumentException("rotation", "\"rotation\" names a destroyed object.");
            goal = _isLocal ? followed.LocalEulerAngles : followed.EulerAngles;
        }
        else
        {
            if (Args.Has("x")) goal.X = Args.GetFloat("x", 0f);
            if (Args.Has("y")) goal.Y = Args.GetFloat("y", 0f);
            if (Args.Has("z")) goal.Z = Args.GetFloat("z", 0f);
        }
        _to = _from + new Vector3(ShortTurn(_from.X, goal.X), ShortTurn(_from.Y, goal.Y), ShortTurn(_from.Z, goal.Z));
        // Speed is in degrees per second for a rotation.
        if (Speed > 0f) Duration = Vector3.Distance(_from, _to) / Speed;
    }

    protected override void Apply(float percent, float deltaTime)
    {
        var angles = EaseCurves.Evaluate(Ease, _from, _to, percent);
        var t = Target.Transform;
        if (_isLocal) t.LocalEulerAngles = angles;
        else t.EulerAngles = angles;
    }

    /// <summary>The turn from <paramref name="from"/> to <paramref name="to"/> degrees, between -180 and 180.</summary>
    private static float ShortTurn(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }
}

using System.Numerics;
using TempoTower.Runtime;

namespace TempoTower.Game.Scenes.Demos;

/// <summary>
/// A squash-and-stretch pop on the object's scale: quick growth with an elastic ease back to rest,
/// the feel the game gives a villager that lands on the beat.
/// </summary>
public sealed class DemoBounce : Behaviour
{
    private Vector3 _rest = Vector3.One;
    private float _elapsed = -1f;

    /// <summary>Seconds from the tap to rest.</summary>
    public float Duration { get; set; } = 0.6f;

    /// <summary>How much bigger the object gets at the peak (0.35 = 35 %).</summary>
    public float Strength { get; set; } = 0.35f;

    public bool IsPlaying => _elapsed >= 0f;

    protected override void Awake() => _rest = Transform.LocalScale;

    public void Play()
    {
        if (!IsPlaying) _rest = Transform.LocalScale;
        _elapsed = 0f;
    }

    protected override void Update()
    {
        if (_elapsed < 0f) return;
        _elapsed += Time.DeltaTime;
        float t = System.Math.Clamp(_elapsed / Duration, 0f, 1f);
        float k = 1f + Strength * ElasticOut(t);
        Transform.LocalScale = new Vector3(_rest.X * k, _rest.Y * (2f - k * 0.5f - 0.5f), _rest.Z);
        if (t >= 1f)
        {
            Transform.LocalScale = _rest;
            _elapsed = -1f;
        }
    }

    /// <summary>1 at the start, damped oscillation toward 0 at the end.</summary>
    internal static float ElasticOut(float t) => MathF.Exp(-6f * t) * MathF.Cos(t * MathF.PI * 4f) * (1f - t);
}

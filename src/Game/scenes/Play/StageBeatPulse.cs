using System.Numerics;
using TempoTower.Runtime;

namespace TempoTower.Game.Scenes.Play;

/// <summary>
/// A beat you can see: on every beat of the music the HUD's beat-keepers (the action button, the
/// score under the bird, the stage name) swell a little and settle, so the eye has the tempo the
/// ear hears even with the sound off.
/// </summary>
public sealed class StageBeatPulse : Behaviour
{
    /// <summary>How much larger a pulsing part is at the beat itself.</summary>
    public const float Swell = 0.08f;

    /// <summary>The share of a beat the swell takes to settle.</summary>
    public const float Settle = 0.3f;

    public StageBeatClock? Beat { get; set; }

    /// <summary>The parts that pulse; their own scale at rest is kept.</summary>
    public List<Transform> Parts { get; } = new();

    private readonly List<Vector3> _rest = new();

    /// <summary>The scale factor a beat's fraction gives: <see cref="Swell"/> on the beat, none after <see cref="Settle"/>.</summary>
    public static float ScaleAt(double beats)
    {
        if (double.IsNaN(beats) || beats < 0) return 1f;
        float f = (float)(beats - System.Math.Floor(beats));
        if (f >= Settle) return 1f;
        float u = 1f - f / Settle;
        return 1f + Swell * u * u;
    }

    protected override void Start()
    {
        _rest.Clear();
        foreach (var p in Parts) _rest.Add(p.LocalScale);
    }

    protected override void LateUpdate()
    {
        if (Beat is null || !EngineObject.IsAlive(Beat) || Beat.IsPaused) return;
        // Drawn with the player's screen offset, like the swing.
        float k = ScaleAt(Beat.ShownBeats);
        for (int i = 0; i < Parts.Count && i < _rest.Count; i++)
            if (EngineObject.IsAlive(Parts[i].GameObject)) Parts[i].LocalScale = _rest[i] * k;
    }
}

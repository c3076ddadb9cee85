using System.Numerics;
using TempoTower.Runtime;

namespace TempoTower.Game.Scenes.Play;

/// <summary>
/// Swings the waiting villager from side to side above the tower, one sweep per beat: at each
/// whole beat it stands at one end (left on even beats, right on odd ones) and it passes the
/// middle half-way between. The ends come from the stage's "add_x_left" and "add_x_right".
/// </summary>
public sealed class StageSwing : Behaviour
{
    public StageBeatClock? Clock { get; set; }
    public float Left { get; set; } = -2f;
    public float Right { get; set; } = 2f;
    public float Height { get; set; }

    /// <summary>Where the height comes from each frame when it follows the camera; <see cref="Height"/> when not set.</summary>
    public Func<float>? HeightSource { get; set; }

    /// <summary>Tilt in degrees at the ends of a sweep, for a little life.</summary>
    public float Tilt { get; set; } = 8f;

    /// <summary>The x the villager has this frame.</summary>
    public float X { get; private set; }

    /// <summary>Where a beat count puts the villager.</summary>
    public static float XAt(double beats, float left, float right)
    {
        double s = (1 - System.Math.Cos(System.Math.PI * beats)) * 0.5;
        return (float)(left + (right - left) * s);
    }

    protected override void Start() => Place();

    protected override void Update() => Place();

    /// <summary>Puts the villager where the beat says now (also right after it appears, before its first frame).</summary>
    public void Place()
    {
        Clock?.Advance();
        PlaceAt(Clock?.ShownBeats ?? 0);
    }

    /// <summary>Where the villager is a moment from now: what the next frame will show.</summary>
    public float XAfter(double seconds) => Clock is null ? X : XAt(Clock.BeatsAt(Clock.MusicTime + seconds), Left, Right);

    /// <summary>Puts the villager where a beat count says.</summary>
    public void PlaceAt(double beats)
    {
        X = XAt(beats, Left, Right);
        if (HeightSource is not null) Height = HeightSource();
        Transform.Position = new Vector3(X, Height, 0f);
        float mid = (Left + Right) * 0.5f, half = (Right - Left) * 0.5f;
        float lean = half > 0 ? (X - mid) / half : 0f;
        Transform.LocalEulerAngles = new Vector3(0f, 0f, -lean * Tilt);
    }
}

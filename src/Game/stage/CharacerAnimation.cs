using System.Numerics;
using TempoTower.Runtime;

namespace TempoTower.Game.Stage;

/// <summary>
/// Makes a villager hop once when asked: a sine-shaped rise and fall of its local height,
/// landing back at its place on the tower. Also gives it a punch shake.
/// </summary>
public sealed class CharacerAnimation : Behaviour
{
    /// <summary>π in single precision, as the hop curve has always used it.</summary>
    private const float Pi = 3.1415927f;

    /// <summary>Peak height of the hop; set to 0.75 when the object starts.</summary>
    public float jumpHeight = 0.75f;

    /// <summary>Duration of the hop in seconds; set to 0.8 when the object starts.</summary>
    public float jumpTime = 0.8f;

    /// <summary>A hop is requested; set from outside, cleared when the hop ends.</summary>
    public bool jumpon;

    public bool jumping;

    private float _elapsed;

    protected override void Start()
    {
        // One hop for every villager, whatever the prefab was given.
        jumpHeight = 0.75f;
        jumpTime = 0.8f;
    }

    /// <summary>Stands still with no hop running or asked for, as a villager new to the stage does.</summary>
    public void Rest()
    {
        jumpHeight = 0.75f;
        jumpTime = 0.8f;
        jumpon = false;
        jumping = false;
        _elapsed = 0f;
    }

    /// <summary>Starts a hop (again from the beginning when one is running).</summary>
    public void Jump()
    {
        jumping = true;
        _elapsed = 0f;
        HopStep();
    }

    /// <summary>Starts a punch shake of the villager.</summary>
    public void JumpOn() => Punch();

    protected override void Update()
    {
        if (jumping) HopStep();
        else if (jumpon) Jump();
    }

    private void HopStep()
    {
        if (_elapsed >= jumpTime)
        {
            Transform.LocalPosition = Vector3.Zero;
            jumpon = false;
            jumping = false;
            return;
        }
        float h = MathF.Sin(_elapsed / jumpTime * Pi) * jumpHeight;
        // Every frame of a hop: the number is made only when debug lines are kept.
        if (Log.IsEnabled(LogLevel.Debug)) Log.Debug(GameText.Float(h));
        Transform.LocalPosition = new Vector3(Transform.LocalPosition.X, h, 0f);
        _elapsed += Time.DeltaTime;
    }

    /// <summary>A punch of the villager's position: up by 1, shaking back to rest over 3.3 s.</summary>
    private void Punch() => Tween.PunchPosition(GameObject, Tween.Hash("y", 1, "time", 3.3));
}

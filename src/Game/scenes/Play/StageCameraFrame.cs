using System.Numerics;
using TempoTower.Runtime;

namespace TempoTower.Game.Scenes.Play;

/// <summary>
/// Keeps the villagers large on any tower and shakes the view on a MISS. The camera widens as
/// the tower grows; past <see cref="MaxOrthographicSize"/> a villager would be drawn smaller than
/// <see cref="MinVillagerPixels"/> on the 960-pixel-high window, so from there the camera stops
/// widening and scrolls instead, keeping the tower top at <see cref="TopShare"/> of the view's
/// height, with room above it for the swing and the drop. Runs after the
/// camera's own framing each frame; the shake is an offset it takes back before the next frame.
/// </summary>
public sealed class StageCameraFrame : Behaviour
{
    /// <summary>The smallest a villager may be drawn, in pixels of the default 540 x 960 window.</summary>
    public const float MinVillagerPixels = 48f;

    /// <summary>Height of the default window in pixels.</summary>
    public const float WindowPixels = 960f;

    /// <summary>The widest the camera gets: a villager picture is then 50 pixels tall on that window.</summary>
    public const float MaxOrthographicSize = 20f;

    /// <summary>Where the tower top stays while the camera scrolls, as a share of the view's height from its bottom.</summary>
    public const float TopShare = 0.4f;

    /// <summary>Seconds of the shake on a MISS.</summary>
    public const float ShakeSeconds = 0.3f;

    /// <summary>How far the view moves at the start of a shake, in canvas units.</summary>
    public const float ShakeCanvasUnits = 22f;

    private Vector3 _offset;
    private float _shakeT = -1f;
    private bool _scrolling;
    private float _y;

    public Camera? View { get; set; }
    public StageTowerController? Tower { get; set; }

    /// <summary>True once the camera scrolls with the tower instead of widening.</summary>
    public bool Scrolling => _scrolling;

    /// <summary>The height in window pixels that a villager picture has at a camera size.</summary>
    public static float VillagerPixels(float orthographicSize) =>
        WindowPixels * StageTowerController.VillagerSpriteHeight / (2f * orthographicSize);

    /// <summary>Starts the short shake of a MISS.</summary>
    public void Shake() => _shakeT = 0f;

    protected override void LateUpdate()
    {
        if (View is null || !EngineObject.IsAlive(View)) return;
        float dt = Time.DeltaTime;
        var p = View.Transform.Position - _offset;
        if (View.OrthographicSize > MaxOrthographicSize && Tower is not null)
        {
            View.OrthographicSize = MaxOrthographicSize;
            float target = Tower.TopPosition.Y + (1f - 2f * TopShare) * MaxOrthographicSize;
            if (!_scrolling)
            {
                _scrolling = true;
                _y = p.Y;
            }
            _y += (target - _y) * (1f - MathF.Exp(-10f * dt));
            p.Y = _y;
        }
        _offset = Vector3.Zero;
        if (_shakeT >= 0f)
        {
            float u = _shakeT / ShakeSeconds;
            if (u >= 1f) _shakeT = -1f;
            else
            {
                float amplitude = ShakeCanvasUnits * View.WorldUnitsPerCanvasUnit * (1f - u) * (1f - u);
                _offset = new Vector3(MathF.Sin(_shakeT * 95f) * amplitude, MathF.Cos(_shakeT * 70f) * amplitude * 0.6f, 0f);
                _shakeT += dt;
            }
        }
        View.Transform.Position = p + _offset;
    }
}

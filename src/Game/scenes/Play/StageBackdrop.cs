using System.Numerics;
using TempoTower.Runtime;

namespace TempoTower.Game.Scenes.Play;

/// <summary>Keeps the sky picture behind everything, covering exactly what the camera sees as it widens and rises.</summary>
public sealed class StageBackdrop : Behaviour
{
    private SpriteRenderer? _renderer;

    public Camera? View { get; set; }

    protected override void Awake() => _renderer = GetComponent<SpriteRenderer>();

    protected override void LateUpdate()
    {
        if (View is null || _renderer?.Sprite is null) return;
        var size = _renderer.Sprite.WorldSize;
        float h = View.OrthographicSize * 2f, w = h * View.Aspect;
        var c = View.Transform.Position;
        Transform.Position = new Vector3(c.X, c.Y, 20f);
        Transform.LocalScale = new Vector3(w / size.X * 1.02f, h / size.Y * 1.02f, 1f);
    }
}

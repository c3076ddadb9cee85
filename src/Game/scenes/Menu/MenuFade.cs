using TempoTower.Runtime;

namespace TempoTower.Game.Scenes.Menu;

/// <summary>A full-screen veil that fades out over a short time when a screen opens, then switches itself off.</summary>
public sealed class MenuFade : Behaviour
{
    public float seconds = 0.5f;

    private Image? _veil;
    private float _elapsed;

    protected override void Start()
    {
        _veil = GetComponent<Image>();
        _elapsed = 0f;
    }

    protected override void Update()
    {
        if (_veil is null) return;
        _elapsed += Time.DeltaTime;
        float left = seconds <= 0f ? 0f : 1f - _elapsed / seconds;
        if (left <= 0f)
        {
            GameObject.SetActive(false);
            return;
        }
        var c = _veil.Color;
        _veil.Color = new Color(c.R, c.G, c.B, left);
    }
}

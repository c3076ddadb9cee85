using System.Numerics;
using TempoTower.Runtime;

namespace TempoTower.Game.Scenes.Play;

/// <summary>
/// Sparkles that burst from a villager judged GREAT: a fixed pool of small stars on the HUD
/// canvas, thrown outward from the villager's place on screen, falling a little and fading. The
/// pool is made once, so a burst allocates nothing.
/// </summary>
public sealed class StageSparkles : Behaviour
{
    /// <summary>Seconds a sparkle lives.</summary>
    public const float Life = 0.6f;

    private readonly Random _random = new(7);
    private Spark[] _sparks = [];

    private struct Spark
    {
        public Image Image;
        public RectTransform Rect;
        public Vector2 Position, Velocity;
        public float Age, Spin;
    }

    public Camera? View { get; set; }

    /// <summary>Sparkles in flight.</summary>
    public int Alive { get; private set; }

    /// <summary>Takes the pool of sparkle images (hidden until a burst).</summary>
    public void UsePool(IReadOnlyList<Image> images)
    {
        _sparks = new Spark[images.Count];
        for (int i = 0; i < images.Count; i++)
        {
            _sparks[i] = new Spark { Image = images[i], Rect = images[i].GetComponent<RectTransform>()!, Age = Life };
            images[i].GameObject.SetActive(false);
        }
    }

    /// <summary>Throws every sparkle of the pool out from a point of the world.</summary>
    public void Burst(Vector3 world)
    {
        if (View is null || !EngineObject.IsAlive(View)) return;
        var at = View.WorldToCanvasPoint(world);
        for (int i = 0; i < _sparks.Length; i++)
        {
            float angle = (i + (float)_random.NextDouble() * 0.6f) / _sparks.Length * MathF.Tau;
            float speed = 520f + (float)_random.NextDouble() * 420f;
            ref var s = ref _sparks[i];
            s.Position = at;
            s.Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed;
            s.Age = 0f;
            s.Spin = ((float)_random.NextDouble() - 0.5f) * 720f;
            s.Image.GameObject.SetActive(true);
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        int alive = 0;
        for (int i = 0; i < _sparks.Length; i++)
        {
            ref var s = ref _sparks[i];
            if (s.Age >= Life) continue;
            s.Age += dt;
            if (s.Age >= Life)
            {
                s.Image.GameObject.SetActive(false);
                continue;
            }
            alive++;
            s.Velocity *= MathF.Pow(0.05f, dt);
            s.Velocity.Y -= 900f * dt;
            s.Position += s.Velocity * dt;
            s.Rect.AnchoredPosition = s.Position;
            float u = s.Age / Life;
            float size = 1f - 0.6f * u;
            s.Rect.Transform.LocalScale = new Vector3(size, size, 1f);
            s.Rect.Transform.LocalEulerAngles = new Vector3(0f, 0f, s.Spin * s.Age);
            s.Image.Color = s.Image.Color with { A = 1f - u * u };
        }
        Alive = alive;
    }
}

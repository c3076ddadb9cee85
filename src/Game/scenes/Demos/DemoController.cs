using System.Collections;
using System.Globalization;
using System.Numerics;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Scenes.Demos;

/// <summary>
/// Drives the demo scene: the last villager drops onto the tower with a bounce tween, a beat
/// routine fills the tempo gauge while the villagers bob, and the tap button goes through the
/// scene's machine, which counts taps and calls <see cref="Celebrate"/> (the bird pops, the top
/// villager hops with a punch tween).
/// Space and Enter tap the button too: the desktop host hands keys to the game as keys, and this
/// is where the scene decides which button they press.
/// </summary>
public sealed class DemoController : Behaviour
{
    public const string TapEvent = "DEMO_TAP";
    public const string CheerEvent = "DEMO_CHEER";
    public const string TapCounter = "taps";

    internal Button TapButton = null!;
    internal Text Counter = null!;
    internal Image TempoGauge = null!;
    internal Text TempoLabel = null!;
    internal DemoBounce PictureBounce = null!;
    internal StateMachine Machine = null!;
    internal readonly List<Transform> Villagers = new();
    internal readonly List<Transform> Clouds = new();
    internal AudioSource? Music;
    internal AudioClip? TapSound;

    /// <summary>Beats per minute of the demo's pulse.</summary>
    public float Bpm { get; set; } = 120f;

    private readonly List<Vector3> _villagerRest = new();
    private float _beatPhase;
    private bool _typedLastFrame;

    protected override void Start()
    {
        foreach (var v in Villagers) _villagerRest.Add(v.LocalPosition);
        if (Villagers.Count > 0)
        {
            // The newest villager falls in from above the view and lands on the beat.
            var top = Villagers[^1];
            var landing = top.Position;
            top.Position = landing + new Vector3(0f, 7f, 0f);
            Tween.MoveTo(top.GameObject, Tween.Hash("position", landing, "time", 1.1f, "delay", 0.2f, "easetype", "easeOutBounce"));
        }
        TapButton.OnClick.AddListener(() => Machine.SendEvent(TapEvent));
        if (Music is not null && Music.Clip is not null) Music.Play();
        StartCoroutine(Beat());
        StartCoroutine(DriftClouds());
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Enter))
        {
            // Keys typed into the nickname field belong to it; that includes the Enter that
            // closes it, which the field handles before this frame's Update runs.
            if (!_typedLastFrame && !GameObject.World.Ui.KeyboardCaptured && TapButton.IsActiveAndEnabled) TapButton.Click();
        }

        float beat = 60f / Bpm;
        _beatPhase = (Time.Elapsed % beat) / beat;
        for (int i = 0; i < Villagers.Count && i < _villagerRest.Count; i++)
        {
            if (Tween.Count(Villagers[i].GameObject) > 0) continue;   // a tween has the villager now
            float hop = MathF.Max(0f, MathF.Sin((_beatPhase + i * 0.18f) * MathF.PI * 2f)) * 0.06f;
            Villagers[i].LocalPosition = _villagerRest[i] + new Vector3(0f, hop, 0f);
        }
    }

    protected override void LateUpdate() => _typedLastFrame = GameObject.World.Ui.KeyboardCaptured;

    /// <summary>Called by the machine on every counted tap.</summary>
    public void Celebrate()
    {
        int taps = Machine.Variables.GetFsmInt(TapCounter).Value;
        Counter.Content = $"タップ {taps.ToString(CultureInfo.InvariantCulture)}回";
        PictureBounce.Play();
        if (Villagers.Count > 0 && Tween.Count(Villagers[^1].GameObject) == 0)
            Tween.PunchPosition(Villagers[^1].GameObject, Tween.Hash("amount", new Vector3(0f, 0.35f, 0f), "time", 0.5f));
        if (TapSound is not null) PlayOneShot(TapSound);
    }

    private void PlayOneShot(AudioClip clip)
    {
        var go = new GameObject(clip.Name);
        var source = go.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = 0.8f;
        source.Play();
        EngineObject.Destroy(go, System.Math.Max(0.1f, clip.Length));
    }

    /// <summary>Fills the tempo gauge over each bar of four beats and shows the beat number.</summary>
    private IEnumerator Beat()
    {
        int beatNumber = 0;
        while (true)
        {
            float beat = 60f / Bpm;
            float start = Time.Elapsed;
            beatNumber = beatNumber % 4 + 1;
            TempoLabel.Content = $"テンポ {Bpm.ToString("0", CultureInfo.InvariantCulture)}  ♪ {beatNumber}/4";
            while (Time.Elapsed - start < beat)
            {
                float inBar = ((beatNumber - 1) + (Time.Elapsed - start) / beat) / 4f;
                TempoGauge.FillAmount = 0.08f + 0.92f * System.Math.Clamp(inBar, 0f, 1f);
                yield return null;
            }
        }
    }

    private IEnumerator DriftClouds()
    {
        while (true)
        {
            for (int i = 0; i < Clouds.Count; i++)
            {
                var p = Clouds[i].Position;
                p.X += Time.DeltaTime * (0.25f + 0.15f * i);
                if (p.X > 4.5f) p.X = -4.5f;
                Clouds[i].Position = p;
            }
            yield return null;
        }
    }

    protected override void OnGUI()
    {
        var n = Time.FrameCount.ToString(CultureInfo.InvariantCulture);
        Gui.Label(new Rect(10, 8, 260, 20), "demo · frame " + n);
    }
}

using System.Numerics;
using TempoTower.Game.Stage;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Scenes.Play;

/// <summary>
/// The count-in before the first villager: "3", "2", "1" on three beats of the music and "Go!"
/// on the fourth, each with its tick, so the player has the tempo in the ear before the first
/// swing. The stage machine waits in its count-in state until <see cref="DoneEvent"/>.
/// </summary>
public sealed class StageCountIn : Behaviour
{
    public const string DoneEvent = "COUNT_IN_DONE";

    /// <summary>Beats counted before "Go!".</summary>
    public const int Beats = 3;

    private double _firstBeat = double.NaN;
    private int _shown = -1;
    private float _popT = -1f;

    public StageBeatClock? Beat { get; set; }
    public StateMachine? Machine { get; set; }

    /// <summary>The big number in the middle of the screen.</summary>
    public Text? Label { get; set; }

    /// <summary>True from <see cref="Begin"/> until "Go!".</summary>
    public bool Counting => !double.IsNaN(_firstBeat);

    /// <summary>Starts counting at the next whole beat; called by the stage machine.</summary>
    public void Begin()
    {
        _shown = -1;
        // Without a beat there is nothing to count in to: play starts at once.
        if (Beat is null || !EngineObject.IsAlive(Beat))
        {
            Machine?.SendEvent(DoneEvent);
            return;
        }
        _firstBeat = System.Math.Ceiling(Beat.Beats - 0.05);
    }

    protected override void Update()
    {
        Animate(Time.DeltaTime);
        // "3" and its tick come with the music's first beat, however long the output takes to start.
        if (!Counting || Beat is null || !Beat.Running) return;
        int step = (int)System.Math.Floor(Beat.Beats - _firstBeat);
        if (step < 0 || step == _shown) return;
        _shown = step;
        if (step < Beats)
        {
            Show(GameText.Int(Beats - step));
            OneShotSound.Play(EffectObjects.Count, ActionSounds.CountTick);
            return;
        }
        Show(Menu.MenuUi.Tr("count_go") is { Length: > 0 } go ? go : "Go!");
        OneShotSound.Play(EffectObjects.Count, ActionSounds.CountGo);
        _firstBeat = double.NaN;
        Machine?.SendEvent(DoneEvent);
    }

    private void Show(string text)
    {
        if (Label is null) return;
        Label.Content = text;
        _popT = 0f;
    }

    /// <summary>Each number pops in large, settles, and fades before the next beat.</summary>
    private void Animate(float dt)
    {
        if (Label is null || _popT < 0f) return;
        float beat = (float)(Beat?.BeatSeconds ?? 0.5);
        float u = _popT / (beat * (Counting ? 0.9f : 1.4f));
        if (u >= 1f)
        {
            Label.Content = "";
            _popT = -1f;
            return;
        }
        float scale = 1f + 0.5f * MathF.Max(0f, 1f - u * 4f);
        Label.Transform.LocalScale = new Vector3(scale, scale, 1f);
        Label.Color = Label.Color with { A = u < 0.6f ? 1f : 1f - (u - 0.6f) / 0.4f };
        _popT += dt;
    }
}

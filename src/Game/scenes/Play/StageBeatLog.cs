using TempoTower.Game.Stage;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Scenes.Play;

/// <summary>
/// Notes in the world's <see cref="MusicTimeline"/> every whole beat the stage's beat reaches
/// and every judged drop, with the music time and the machine's clock, so a run's report can be
/// laid over a recording of what was heard.
/// </summary>
public sealed class StageBeatLog : Behaviour
{
    private readonly List<(FsmInt Counter, Action<int> Handler)> _counters = new();
    private long _lastBeat = -1;
    private double _lastBeats, _lastMusic, _lastClock = double.NaN;

    public StageBeatClock? Clock { get; set; }

    protected override void Start()
    {
        var g = GameObject.World.Fsm.Globals;
        foreach (var (name, judgement) in new[] { (GameVariables.GreatScore, "GREAT"), (GameVariables.GoodScore, "GOOD"), (GameVariables.MissScore, "MISS") })
        {
            var counter = g.GetFsmInt(name);
            Action<int> handler = value => OnJudged(judgement, value);
            counter.Changed += handler;
            _counters.Add((counter, handler));
        }
    }

    private void OnJudged(string judgement, int value)
    {
        // The stage's reset sets the counters to 0: that is no judgement.
        if (value <= 0 || Clock?.Music is not { } music) return;
        GameObject.World.Timeline.AddDrop(new DropMark(judgement, music.Time, MusicTimeline.Now));
    }

    // The frame's beat stands for the moment the frame began (the clock's real time is the one the
    // frame was stepped to), so that is the moment logged, however long the frame's scripts take.
    protected override void Update()
    {
        if (Clock is null) return;
        var timeline = GameObject.World.Timeline;
        double beats = Clock.Beats, music = Clock.MusicTime, now = double.IsNaN(timeline.FrameClock) ? MusicTimeline.Now : timeline.FrameClock;
        long whole = (long)System.Math.Floor(beats);
        if (!double.IsNaN(_lastClock) && whole > _lastBeat && beats > _lastBeats)
        {
            double bpm = Clock.Music?.Tempo ?? 0;
            for (long k = System.Math.Max(_lastBeat + 1, 0); k <= whole; k++)
            {
                // Between two frames the beat ran evenly: the crossing is where k falls between them.
                double f = (k - _lastBeats) / (beats - _lastBeats);
                GameObject.World.Timeline.AddBeat(new BeatMark(k, _lastMusic + f * (music - _lastMusic), _lastClock + f * (now - _lastClock), bpm));
            }
        }
        if (whole > _lastBeat) _lastBeat = whole;
        _lastBeats = beats;
        _lastMusic = music;
        _lastClock = now;
    }

    protected override void OnDestroy()
    {
        foreach (var (counter, handler) in _counters) counter.Changed -= handler;
        _counters.Clear();
    }
}

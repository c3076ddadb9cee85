namespace TempoTower.Runtime;

/// <summary>
/// Plays a <see cref="Tune"/> live: each step's notes are started at the exact frame the
/// tempo map puts them, so a tempo change takes effect at the next frame made, with no gap,
/// no jump and no change of pitch. The tempo map is the music's own and is what the game's
/// beat reads, so the beat that is shown and the beat that is heard are the same beat.
/// Render runs on the audio thread; the game sets tempo and volume and reads the map from
/// its own thread, so those share one lock.
/// </summary>
public sealed class MusicSequencer
{
    private readonly object _lock = new();
    private readonly Synthesizer _synth;
    private readonly TempoMap _map;
    private readonly List<(TuneTrack Track, TuneNote Note)>[] _byStep;
    private long _frames;
    private long _nextStep;
    private double _pendingBpm;
    private float _volume = 1f;
    private float _appliedVolume = 1f;

    public MusicSequencer(Tune tune, int sampleRate, double bpm)
    {
        Tune = tune;
        _synth = new Synthesizer(sampleRate);
        _map = new TempoMap(bpm);
        _byStep = new List<(TuneTrack, TuneNote)>[tune.LengthSteps];
        for (int i = 0; i < _byStep.Length; i++) _byStep[i] = new();
        foreach (var track in tune.Tracks)
            foreach (var note in track.Notes)
                _byStep[note.Step].Add((track, note));
    }

    public Tune Tune { get; }

    public int SampleRate => _synth.SampleRate;

    /// <summary>Frames made so far: the music time of the next frame is this over the sample rate.</summary>
    public long FramesRendered
    {
        get { lock (_lock) return _frames; }
    }

    /// <summary>The tempo the music plays at now (or from its next frame, after a change).</summary>
    public double Bpm
    {
        get { lock (_lock) return _pendingBpm > 0 ? _pendingBpm : _map.Bpm; }
    }

    /// <summary>Output gain, 0 to 1; a change glides over one block so it never clicks.</summary>
    public float Volume
    {
        get { lock (_lock) return _volume; }
        set
        {
            lock (_lock)
            {
                _volume = System.Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
                // Before the first frame there is nothing to glide from.
                if (_frames == 0) _appliedVolume = _volume;
            }
        }
    }

    /// <summary>The tempo from the next frame made on; the beats reached so far stay where they are.</summary>
    public void SetTempo(double bpm)
    {
        if (!double.IsFinite(bpm) || bpm <= 0) throw new ArgumentOutOfRangeException(nameof(bpm), bpm, "a tempo is a positive number of beats per minute");
        lock (_lock) _pendingBpm = bpm;
    }

    /// <summary>Beats of the music at a music time, from the tempo changes made so far.</summary>
    public double BeatsAt(double time)
    {
        lock (_lock) return _map.BeatsAt(time);
    }

    /// <summary>The music time of a beat count, from the tempo changes made so far.</summary>
    public double TimeAt(double beats)
    {
        lock (_lock) return _map.TimeAt(beats);
    }

    /// <summary>The tempo segments so far (a copy).</summary>
    public TempoMap.Segment[] Segments()
    {
        lock (_lock) return _map.Segments.ToArray();
    }

    /// <summary>Writes the next <paramref name="frames"/> stereo frames into <paramref name="stereo"/>, replacing what was there.</summary>
    public void Render(Span<float> stereo, int frames)
    {
        stereo[..(2 * frames)].Clear();
        lock (_lock)
        {
            double sr = _synth.SampleRate;
            if (_pendingBpm > 0)
            {
                _map.Change(_frames / sr, _pendingBpm);
                _pendingBpm = 0;
            }
            var seg = _map.Segments[^1];
            int spb = Tune.StepsPerBeat;
            int done = 0;
            float from = _appliedVolume, to = _volume;
            while (true)
            {
                double stepTime = seg.Time + (_nextStep / (double)spb - seg.Beats) * seg.SecondsPerBeat;
                long stepFrame = (long)System.Math.Ceiling(stepTime * sr - 1e-6);
                if (stepFrame <= _frames)
                {
                    // A step starts on this very frame: its notes sound from here.
                    Trigger(_nextStep, seg.SecondsPerBeat / spb);
                    _nextStep++;
                    continue;
                }
                int until = (int)System.Math.Min(stepFrame - _frames, frames - done);
                if (until == 0) break;
                RenderRamp(stereo.Slice(2 * done), until, from, to, done, frames);
                done += until;
                _frames += until;
            }
            _appliedVolume = to;
        }
    }

    private void RenderRamp(Span<float> stereo, int count, float from, float to, int offset, int total)
    {
        if (from == to)
        {
            _synth.Render(stereo, count, to);
            return;
        }
        // Small sub-blocks along a straight line from the old volume to the new.
        const int Block = 32;
        for (int i = 0; i < count; i += Block)
        {
            int n = System.Math.Min(Block, count - i);
            float g = from + (to - from) * (offset + i + n * 0.5f) / total;
            _synth.Render(stereo.Slice(2 * i), n, g);
        }
    }

    private void Trigger(long absoluteStep, double secondsPerStep)
    {
        foreach (var (track, note) in _byStep[(int)(absoluteStep % Tune.LengthSteps)])
            _synth.NoteOn(track.Instrument, note.Pitch, note.Velocity, note.Length * secondsPerStep, track.Volume, track.Pan);
    }
}

using System.Diagnostics;

namespace TempoTower.Runtime;

/// <summary>
/// The game's whole output, mixed by us: live tunes and decoded clips (one-shot or looping) in a
/// fixed set of voices, rendered on the output's thread into interleaved stereo floats. A voice
/// asked for starts in the very next block the output takes, so an effect waits for nothing but
/// the output's own buffer. Nothing is allocated while rendering.
/// <para>
/// The output tells the mixer, after each block, how long the frames made so far take to be
/// heard (<see cref="MarkHeard"/>); from that line each voice knows the position heard now: it
/// never goes backwards, never past what was made, and holds while the voice is paused.
/// </para>
/// The game's thread starts, stops, pauses and sets volumes under a small lock the output's thread
/// holds only while it renders one block.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>Voices heard at once; a further clip takes the voice of the clip started longest ago.</summary>
    public const int MaxVoices = 32;

    /// <summary>Frames rendered in one piece; a larger block is rendered piece by piece.</summary>
    private const int PieceFrames = 1024;

    private readonly object _lock = new();
    private readonly Voice[] _voices = new Voice[MaxVoices];
    private readonly float[] _scratch = new float[PieceFrames * 2];
    private long _frames;
    private long _seq;
    private double _lineFrame;
    private long _lineTicks = -1;

    public AudioMixer(int sampleRate)
    {
        if (sampleRate < 8000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "a sample rate of at least 8000 Hz");
        SampleRate = sampleRate;
        for (int i = 0; i < _voices.Length; i++) _voices[i] = new Voice();
    }

    public int SampleRate { get; }

    /// <summary>Frames of output made so far.</summary>
    public long FramesMade
    {
        get { lock (_lock) return _frames; }
    }

    /// <summary>Seconds from a frame being made to its being heard, as the output last said.</summary>
    public double Latency { get; private set; }

    /// <summary>One voice of the mix. Only the mixer touches its fields, under its lock.</summary>
    public sealed class Voice
    {
        internal MusicSequencer? Tune;
        internal float[] Samples = [];
        internal int SampleFrames;
        internal bool Loop;
        internal float Volume;
        internal float AppliedVolume;
        internal bool Active;
        internal bool Paused;
        internal long Position;
        internal long Seq;
        internal int Generation;
        // Where the voice's current run began in the output, and its own frame then; -1 until the
        // output has taken a block of it since it started or resumed.
        internal long OutStart = -1;
        internal long VoiceStart;
        internal double HeardFloor;
        internal double HeldAt;
    }

    /// <summary>A caller's hold on what it started: a stale handle (its voice given to a later clip) does nothing.</summary>
    public readonly record struct Handle(Voice Voice, int Generation);

    /// <summary>Plays a tune live from its next frame; the sequencer's own volume applies.</summary>
    public Handle PlayTune(MusicSequencer tune)
    {
        if (tune.SampleRate != SampleRate) throw new ArgumentException($"the tune is made at {tune.SampleRate} Hz, the mix at {SampleRate} Hz", nameof(tune));
        lock (_lock)
        {
            var v = Take();
            v.Tune = tune;
            v.Samples = [];
            v.SampleFrames = 0;
            v.Loop = true;
            v.Volume = v.AppliedVolume = 1f;
            v.Position = tune.FramesRendered;
            return Start(v);
        }
    }

    /// <summary>Plays interleaved stereo samples at the mix's rate, once or looping, from the next block made.</summary>
    public Handle PlaySamples(float[] stereo, float volume, bool loop)
    {
        lock (_lock)
        {
            var v = Take();
            v.Tune = null;
            v.Samples = stereo;
            v.SampleFrames = stereo.Length / 2;
            v.Loop = loop;
            v.Volume = v.AppliedVolume = Clamp(volume);
            v.Position = 0;
            var h = Start(v);
            if (v.SampleFrames == 0) v.Active = false;
            return h;
        }
    }

    private Voice Take()
    {
        Voice? free = null, oldest = null;
        foreach (var v in _voices)
        {
            if (!v.Active)
            {
                free = v;
                break;
            }
            // A tune is never cut off for a clip while any clip can give way.
            if (oldest is null || (oldest.Tune is not null && v.Tune is null) || ((oldest.Tune is null) == (v.Tune is null) && v.Seq < oldest.Seq))
                oldest = v;
        }
        return free ?? oldest!;
    }

    private Handle Start(Voice v)
    {
        v.Generation++;
        v.Seq = ++_seq;
        v.Active = true;
        v.Paused = false;
        v.OutStart = -1;
        v.VoiceStart = v.Position;
        v.HeardFloor = v.Position;
        v.HeldAt = 0;
        return new Handle(v, v.Generation);
    }

    private static float Clamp(float volume) => System.Math.Clamp(float.IsFinite(volume) ? volume : 0f, 0f, 1f);

    private bool Owns(Handle h) => h.Voice is not null && h.Voice.Generation == h.Generation;

    /// <summary>Still sounding, or paused with its place held; false once a one-shot has played out or was stopped.</summary>
    public bool IsPlaying(Handle h)
    {
        lock (_lock) return Owns(h) && h.Voice.Active;
    }

    public void Stop(Handle h)
    {
        lock (_lock)
            if (Owns(h)) h.Voice.Active = false;
    }

    /// <summary>A clip's volume, 0 to 1, glided over the next block; a tune's volume is its sequencer's.</summary>
    public void SetVolume(Handle h, float volume)
    {
        lock (_lock)
            if (Owns(h)) h.Voice.Volume = Clamp(volume);
    }

    /// <summary>
    /// Holds the voice. What the output already holds still plays out, but the position stays
    /// where it was heard at the pause: after the resume the output's delay is the same again,
    /// so the voice is heard to go on from exactly there.
    /// </summary>
    public void Pause(Handle h) => Pause(h, Stopwatch.GetTimestamp());

    /// <summary><see cref="Pause(Handle)"/> at the moment <paramref name="now"/> (a <see cref="Stopwatch"/> timestamp).</summary>
    internal void Pause(Handle h, long now)
    {
        lock (_lock)
        {
            if (!Owns(h) || !h.Voice.Active || h.Voice.Paused) return;
            h.Voice.HeldAt = HeardFrames(h.Voice, now);
            h.Voice.Paused = true;
        }
    }

    public void Resume(Handle h)
    {
        lock (_lock)
        {
            var v = h.Voice;
            if (!Owns(h) || !v.Paused) return;
            // Until the output takes a block of it again, nothing new is heard.
            v.OutStart = -1;
            v.VoiceStart = v.Position;
            v.HeardFloor = v.HeldAt;
            v.Paused = false;
        }
    }

    /// <summary>
    /// Seconds of the voice heard now: continuous for a tune, wrapped at the clip's length for a
    /// looping clip, at most the length of a one-shot. 0 for a stale handle.
    /// </summary>
    public double Heard(Handle h) => Heard(h, Stopwatch.GetTimestamp());

    /// <summary><see cref="Heard(Handle)"/> at the moment <paramref name="now"/> (a <see cref="Stopwatch"/> timestamp).</summary>
    internal double Heard(Handle h, long now)
    {
        lock (_lock)
        {
            if (!Owns(h)) return 0;
            var v = h.Voice;
            double frames = HeardFrames(v, now);
            if (v.Tune is null && v.SampleFrames > 0)
                frames = v.Loop ? frames % v.SampleFrames : System.Math.Min(frames, v.SampleFrames);
            return frames / SampleRate;
        }
    }

    private double HeardFrames(Voice v, long now)
    {
        if (v.Paused) return v.HeldAt;
        if (v.OutStart < 0 || _lineTicks < 0) return v.HeardFloor;
        double heardOut = _lineFrame + (now - _lineTicks) / (double)Stopwatch.Frequency * SampleRate;
        heardOut = System.Math.Min(heardOut, _frames);
        double heard = v.VoiceStart + (heardOut - v.OutStart);
        heard = System.Math.Min(heard, v.Position);
        if (heard < v.HeardFloor) heard = v.HeardFloor;
        v.HeardFloor = heard;
        return heard;
    }

    /// <summary>
    /// The output's word on timing: every frame made so far is heard <paramref name="latency"/>
    /// seconds after <paramref name="ticks"/> (a <see cref="Stopwatch"/> timestamp).
    /// </summary>
    public void MarkHeard(double latency, long ticks)
    {
        if (!double.IsFinite(latency) || latency < 0) latency = 0;
        lock (_lock)
        {
            Latency = latency;
            _lineFrame = _frames - latency * SampleRate;
            _lineTicks = ticks;
        }
    }

    /// <summary>
    /// Runs every path of the mix once, on a mix of its own, so that an output's first blocks do
    /// not wait on the code that makes them being compiled: with a small buffer, that wait alone
    /// would run it dry.
    /// </summary>
    public static void WarmUp(int sampleRate)
    {
        var tracks = Enum.GetValues<Instrument>().Select(i => new TuneTrack(i, 1f, 0f, [new TuneNote(0, 1, 60, 1f)])).ToList();
        var mixer = new AudioMixer(sampleRate);
        var tune = mixer.PlayTune(new MusicSequencer(new Tune("warm-up", 4, 4, 1, tracks), sampleRate, 120));
        var clip = mixer.PlaySamples(new float[2 * 64], 1f, loop: true);
        var block = new float[2 * 256];
        for (int i = 0; i < 40; i++)
        {
            if (i == 20) mixer.SetVolume(clip, 0.5f);
            mixer.Render(block, i % 2 == 0 ? 128 : 256);
            mixer.MarkHeard(0.01, Stopwatch.GetTimestamp());
            mixer.Heard(tune);
        }
    }

    /// <summary>Writes the next <paramref name="frames"/> stereo frames of the mix into <paramref name="output"/>, replacing what was there.</summary>
    public void Render(Span<float> output, int frames)
    {
        output = output[..(2 * frames)];
        output.Clear();
        lock (_lock)
        {
            for (int done = 0; done < frames; done += PieceFrames)
                RenderPiece(output.Slice(2 * done), System.Math.Min(PieceFrames, frames - done));
        }
        for (int i = 0; i < output.Length; i++) output[i] = System.Math.Clamp(output[i], -1f, 1f);
    }

    private void RenderPiece(Span<float> output, int frames)
    {
        foreach (var v in _voices)
        {
            if (!v.Active || v.Paused) continue;
            if (v.OutStart < 0)
            {
                v.OutStart = _frames;
                v.VoiceStart = v.Position;
            }
            if (v.Tune is { } tune)
            {
                var scratch = _scratch.AsSpan(0, 2 * frames);
                tune.Render(scratch, frames);
                for (int i = 0; i < scratch.Length; i++) output[i] += scratch[i];
                v.Position += frames;
            }
            else
            {
                MixSamples(v, output, frames);
            }
        }
        _frames += frames;
    }

    private static void MixSamples(Voice v, Span<float> output, int frames)
    {
        float from = v.AppliedVolume, to = v.Volume;
        int done = 0;
        while (done < frames)
        {
            long at = v.Loop ? v.Position % v.SampleFrames : v.Position;
            if (at >= v.SampleFrames)
            {
                v.Active = false;
                break;
            }
            int count = (int)System.Math.Min(frames - done, v.SampleFrames - at);
            var src = v.Samples.AsSpan((int)(2 * at), 2 * count);
            var dst = output.Slice(2 * done, 2 * count);
            for (int i = 0; i < count; i++)
            {
                // A volume change glides along the block, so it never clicks.
                float g = from + (to - from) * (done + i) / frames;
                dst[2 * i] += src[2 * i] * g;
                dst[2 * i + 1] += src[2 * i + 1] * g;
            }
            done += count;
            v.Position += count;
        }
        v.AppliedVolume = to;
    }
}

using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using TempoTower.Runtime;

namespace TempoTower.Desktop.Platform;

/// <summary>
/// The live music channel: one Raylib audio stream whose callback, on the audio thread, asks
/// every playing tune for exactly the frames the output needs, so nothing is rendered ahead and
/// a tempo change is heard one output buffer after it is made. Each callback notes which frame
/// it started and when, which gives the position heard now: that frame plus the time since,
/// less the output latency.
/// </summary>
internal sealed unsafe class TuneStream : IDisposable
{
    public const int SampleRate = 44100;

    // Raylib's callback carries no context: the one open stream is found here.
    private static TuneStream? s_open;

    private readonly object _lock = new();
    private readonly List<Voice> _voices = new();
    private float[] _scratch = new float[4096];
    private AudioStream _stream;
    private long _callbacks;
    private long _framesAsked;
    private long _lastTicks;
    private long _firstTicks;

    /// <summary>One playing tune and what the audio thread last said of it.</summary>
    public sealed class Voice
    {
        public required MusicSequencer Sequencer { get; init; }
        internal volatile bool Paused;
        internal double HeldAt;
        internal long ChunkStart = -1;
        internal long ChunkTicks;
        internal double HeardFloor;
    }

    private TuneStream()
    {
        _stream = Raylib.LoadAudioStream(SampleRate, 32, 2);
        s_open = this;
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.PlayAudioStream(_stream);
    }

    public static TuneStream Open() => s_open ?? new TuneStream();

    /// <summary>Requests the output has made so far.</summary>
    public long Callbacks
    {
        get
        {
            lock (_lock) return _callbacks;
        }
    }

    /// <summary>Frames the output asks for at once, as seen so far (0 before the first request).</summary>
    public int PeriodFrames
    {
        get
        {
            lock (_lock) return _callbacks == 0 ? 0 : (int)(_framesAsked / _callbacks);
        }
    }

    /// <summary>Seconds between the output's requests, as seen so far.</summary>
    public double PeriodSeconds
    {
        get
        {
            lock (_lock) return _callbacks < 2 ? 0 : (_lastTicks - _firstTicks) / (double)Stopwatch.Frequency / (_callbacks - 1);
        }
    }

    public Voice Add(MusicSequencer sequencer)
    {
        var v = new Voice { Sequencer = sequencer };
        lock (_lock) _voices.Add(v);
        return v;
    }

    public void Remove(Voice voice)
    {
        lock (_lock) _voices.Remove(voice);
    }

    /// <summary>
    /// Holds the voice. What the output already holds still plays out, but the position stays
    /// where it was heard at the pause: after the resume the output's delay is the same again,
    /// so the music is heard to go on from exactly there.
    /// </summary>
    public void Pause(Voice v, double latency)
    {
        if (v.Paused) return;
        v.HeldAt = Heard(v, latency);
        v.Paused = true;
    }

    public void Resume(Voice v)
    {
        if (!v.Paused) return;
        lock (_lock)
        {
            // Until the output asks again, nothing new is heard.
            v.ChunkStart = -1;
            v.HeardFloor = v.HeldAt;
            v.Paused = false;
        }
    }

    /// <summary>The voice's heard position in seconds: never backwards, never past what was made.</summary>
    public double Heard(Voice v, double latency)
    {
        if (v.Paused) return v.HeldAt;
        long start, ticks;
        lock (_lock)
        {
            start = v.ChunkStart;
            ticks = v.ChunkTicks;
        }
        if (start < 0) return v.HeardFloor;
        double since = (Stopwatch.GetTimestamp() - ticks) / (double)Stopwatch.Frequency;
        double made = v.Sequencer.FramesRendered / (double)SampleRate;
        double heard = start / (double)SampleRate + since - latency;
        heard = System.Math.Min(heard, made);
        if (heard < v.HeardFloor) heard = v.HeardFloor;
        v.HeardFloor = heard;
        return heard;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames * 2);
        span.Clear();
        try
        {
            s_open?.Mix(span, (int)frames);
        }
        catch (Exception)
        {
            // Never let an exception cross into the audio thread's native code: this block stays silent.
        }
    }

    private void Mix(Span<float> output, int frames)
    {
        long now = Stopwatch.GetTimestamp();
        lock (_lock)
        {
            if (_callbacks == 0) _firstTicks = now;
            _callbacks++;
            _framesAsked += frames;
            _lastTicks = now;
            if (_scratch.Length < frames * 2) _scratch = new float[frames * 2];
            var scratch = _scratch.AsSpan(0, frames * 2);
            foreach (var v in _voices)
            {
                if (v.Paused) continue;
                v.ChunkStart = v.Sequencer.FramesRendered;
                v.ChunkTicks = now;
                v.Sequencer.Render(scratch, frames);
                for (int i = 0; i < scratch.Length; i++) output[i] += scratch[i];
            }
        }
        for (int i = 0; i < output.Length; i++) output[i] = System.Math.Clamp(output[i], -1f, 1f);
    }

    public void Dispose()
    {
        if (s_open != this) return;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        s_open = null;
    }
}

using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using TempoTower.Runtime;

namespace TempoTower.Desktop.Platform;

/// <summary>
/// The mix played through one Raylib audio stream, where there is no PulseAudio server of our
/// own to write to (other systems, or a machine with only ALSA). Its callback, on Raylib's audio
/// thread, renders exactly the frames the device asks for. Raylib does not say how much its
/// output holds, but the device keeps a fixed number of its requests queued: the latency is
/// taken as that many request periods, measured from the requests themselves.
/// </summary>
internal sealed unsafe class RaylibStreamOutput : IAudioOutput
{
    // Raylib's callback carries no context: the one open output is found here.
    private static RaylibStreamOutput? s_open;

    private readonly AudioMixer _mixer;
    private readonly object _lock = new();
    private AudioStream _stream;
    private long _callbacks;
    private long _framesAsked;
    private long _firstTicks;
    private long _lastTicks;

    private const double QueuedPeriods = 2.5;

    private RaylibStreamOutput(AudioMixer mixer)
    {
        _mixer = mixer;
        _stream = Raylib.LoadAudioStream((uint)mixer.SampleRate, 32, 2);
        s_open = this;
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.PlayAudioStream(_stream);
    }

    /// <summary>Opens Raylib's device and a stream on it; null when the machine has no sound device.</summary>
    public static RaylibStreamOutput? TryOpen(AudioMixer mixer)
    {
        if (s_open is not null) throw new InvalidOperationException("Raylib's sound output is already open");
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) return null;
        return new RaylibStreamOutput(mixer);
    }

    public string Name => "Raylib";

    public double Latency => PeriodSeconds * QueuedPeriods;

    public string? Failure => null;

    private double PeriodSeconds
    {
        get
        {
            lock (_lock) return _callbacks < 2 ? 0 : (_lastTicks - _firstTicks) / (double)Stopwatch.Frequency / (_callbacks - 1);
        }
    }

    public string Describe()
    {
        long frames;
        lock (_lock) frames = _callbacks == 0 ? 0 : _framesAsked / _callbacks;
        return $"Raylib's device, {frames} frames every {PeriodSeconds * 1000:F1} ms, {Latency * 1000:F0} ms from a frame made to its being heard";
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames * 2);
        try
        {
            s_open?.Mix(span, (int)frames);
        }
        catch (Exception)
        {
            // Never let an exception cross into the audio thread's native code: this block stays silent.
            span.Clear();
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
        }
        // The frames about to be made are heard the output's latency from this request.
        _mixer.MarkHeard(Latency, now);
        _mixer.Render(output, frames);
    }

    public void Dispose()
    {
        if (s_open != this) return;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        s_open = null;
        Raylib.CloseAudioDevice();
    }
}

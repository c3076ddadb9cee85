using System.Diagnostics;
using System.Runtime.InteropServices;
using TempoTower.Runtime;

namespace TempoTower.Desktop.Platform;

/// <summary>
/// The mix played straight into a PulseAudio (or PipeWire's pulse) server, from a thread of its
/// own, through a stream with a small buffer the server keeps at <see cref="TargetLatencyMs"/>
/// and asks to top up in small steps: a block is rendered just before it is written, so an
/// effect asked for now is heard about one buffer later, whatever the frame is doing. After each
/// write the stream says how long until what was written is heard, and the mixer's heard
/// position is drawn from that, not from a measured constant.
/// </summary>
internal sealed partial class PulseOutput : IAudioOutput
{
    /// <summary>What the server keeps queued for us, from the frame written to its being heard.</summary>
    public const int TargetLatencyMs = 15;

    /// <summary>Frames rendered and written at once (about 2.9 ms at 44.1 kHz).</summary>
    public const int BlockFrames = 128;

    private readonly AudioMixer _mixer;
    private readonly IntPtr _stream;
    private readonly Thread _thread;
    private volatile bool _stopping;
    private volatile string? _failure;
    private long _writes;
    private double _latencySum;

    private PulseOutput(AudioMixer mixer, IntPtr stream)
    {
        _mixer = mixer;
        _stream = stream;
        _thread = new Thread(Run) { IsBackground = true, Name = "sound output", Priority = ThreadPriority.Highest };
        _thread.Start();
    }

    /// <summary>
    /// Connects to the server (<paramref name="server"/>, or the one PULSE_SERVER and the
    /// client's settings name when null); null with the reason when there is none or no libpulse.
    /// </summary>
    public static PulseOutput? TryOpen(AudioMixer mixer, string? server, out string problem)
    {
        problem = "";
        if (!OperatingSystem.IsLinux())
        {
            problem = "not on Linux";
            return null;
        }
        int rate = mixer.SampleRate;
        var spec = new SampleSpec { Format = SampleFloat32Le, Rate = (uint)rate, Channels = 2 };
        uint bytesPerMs = (uint)(rate * 2 * sizeof(float) / 1000);
        var attr = new BufferAttr
        {
            MaxLength = uint.MaxValue,
            TLength = TargetLatencyMs * bytesPerMs,
            PreBuf = uint.MaxValue,
            MinReq = BlockFrames * 2 * sizeof(float),
            FragSize = uint.MaxValue,
        };
        try
        {
            var stream = pa_simple_new(server, "Tempo Tower", StreamPlayback, null, "Game", ref spec, IntPtr.Zero, ref attr, out int error);
            if (stream == IntPtr.Zero)
            {
                problem = Describe(error);
                return null;
            }
            return new PulseOutput(mixer, stream);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = "libpulse is not installed";
            return null;
        }
    }

    public string Name => "PulseAudio";

    public double Latency => _mixer.Latency;

    public string? Failure => _failure;

    public string Describe()
    {
        long writes = Interlocked.Read(ref _writes);
        double mean = writes > 0 ? _latencySum / writes : 0;
        return $"PulseAudio stream, {BlockFrames} frames a write, {mean * 1000:F1} ms from a frame made to its being heard";
    }

    private unsafe void Run()
    {
        var block = new float[BlockFrames * 2];
        while (!_stopping)
        {
            _mixer.Render(block, BlockFrames);
            int written;
            int error;
            fixed (float* p = block) written = pa_simple_write(_stream, (IntPtr)p, (nuint)(block.Length * sizeof(float)), out error);
            if (written < 0)
            {
                _failure = Describe(error);
                break;
            }
            ulong usec = pa_simple_get_latency(_stream, out error);
            long now = Stopwatch.GetTimestamp();
            double latency = usec == ulong.MaxValue ? _mixer.Latency : usec / 1e6;
            _mixer.MarkHeard(latency, now);
            _latencySum += latency;
            Interlocked.Increment(ref _writes);
        }
        if (_stopping) return;
        // The server is gone: the mix goes on at the real pace, unheard, so what follows the
        // music's clock keeps moving as it would on the null device.
        var clock = Stopwatch.StartNew();
        long made = 0;
        while (!_stopping)
        {
            _mixer.Render(block, BlockFrames);
            made += BlockFrames;
            _mixer.MarkHeard(0, Stopwatch.GetTimestamp());
            double due = made / (double)_mixer.SampleRate - clock.Elapsed.TotalSeconds;
            if (due > 0) Thread.Sleep(TimeSpan.FromSeconds(due));
        }
    }

    public void Dispose()
    {
        _stopping = true;
        // A write waits at most one small block; a server that has hung keeps its thread, and
        // the stream is then left to the process's end rather than freed under it.
        if (_thread.Join(TimeSpan.FromSeconds(2))) pa_simple_free(_stream);
    }

    private static string Describe(int error)
    {
        try
        {
            return Marshal.PtrToStringUTF8(pa_strerror(error)) ?? $"error {error}";
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"error {error}";
        }
    }

    private const int StreamPlayback = 1;
    private const int SampleFloat32Le = 5;

    [StructLayout(LayoutKind.Sequential)]
    private struct SampleSpec
    {
        public int Format;
        public uint Rate;
        public byte Channels;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct BufferAttr
    {
        public uint MaxLength;
        public uint TLength;
        public uint PreBuf;
        public uint MinReq;
        public uint FragSize;
    }

    [LibraryImport("libpulse-simple.so.0", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr pa_simple_new(string? server, string name, int direction, string? device, string streamName,
        ref SampleSpec spec, IntPtr channelMap, ref BufferAttr attr, out int error);

    [LibraryImport("libpulse-simple.so.0")]
    private static partial int pa_simple_write(IntPtr stream, IntPtr data, nuint bytes, out int error);

    [LibraryImport("libpulse-simple.so.0")]
    private static partial ulong pa_simple_get_latency(IntPtr stream, out int error);

    [LibraryImport("libpulse-simple.so.0")]
    private static partial void pa_simple_free(IntPtr stream);

    [LibraryImport("libpulse.so.0")]
    private static partial IntPtr pa_strerror(int error);
}

using System.Diagnostics;
using System.Runtime.InteropServices;
using TempoTower.Runtime;

namespace TempoTower.Desktop.Platform;

/// <summary>
/// The mix played straight into a PulseAudio (or PipeWire's pulse) server through a stream with
/// a small buffer, which the server keeps at <see cref="TargetLatencyMs"/> and asks to top up a
/// <see cref="BlockFrames"/> block at a time. A block is rendered only when the server asks for
/// it, so an effect asked for now is heard about one buffer later, whatever the frame is doing.
/// After each write the stream says how long until what was written is heard, and the mixer's
/// heard position is drawn from that, not from a measured constant.
/// <para>
/// One thread of ours does all of it: it runs the client library's event loop itself (no thread
/// of the library's own, which a busy machine would leave waiting) and asks to be scheduled
/// before normal work, since a small buffer is only as good as the thread that keeps it filled.
/// </para>
/// </summary>
internal sealed partial class PulseOutput : IAudioOutput
{
    /// <summary>What the server keeps queued for us at first, from the frame written to its being heard.</summary>
    public const int TargetLatencyMs = 20;

    /// <summary>
    /// Each time the stream runs dry its buffer grows by this much, up to <see cref="MaxLatencyMs"/>:
    /// a quiet machine keeps the small buffer, a busy one soon finds the one it can keep filled.
    /// </summary>
    public const int GrowthMs = 5, MaxLatencyMs = 40;

    /// <summary>Frames rendered and written at once (about 2.9 ms at 44.1 kHz): also the server's top-up step.</summary>
    public const int BlockFrames = 128;

    private const int BlockBytes = BlockFrames * 2 * sizeof(float);

    private readonly AudioMixer _mixer;
    private readonly IntPtr _loop, _context, _stream;
    private readonly Thread _thread;
    private volatile bool _stopping;
    private volatile string? _failure;
    private volatile string _priority = "";
    private long _underruns;
    private double _latencySum;
    private long _latencies;
    private volatile int _latencyMs = TargetLatencyMs;

    private PulseOutput(AudioMixer mixer, IntPtr loop, IntPtr context, IntPtr stream)
    {
        _mixer = mixer;
        _loop = loop;
        _context = context;
        _stream = stream;
        _thread = new Thread(Run) { IsBackground = true, Name = "sound output" };
        _thread.Start();
    }

    /// <summary>
    /// Connects to the server (<paramref name="server"/>, or the one PULSE_SERVER and the
    /// client's settings name when null; never one started for us) and opens the stream on the
    /// default sink (PULSE_SINK names another); null with the reason when there is none or no libpulse.
    /// </summary>
    public static PulseOutput? TryOpen(AudioMixer mixer, string? server, out string problem)
    {
        problem = "";
        if (!OperatingSystem.IsLinux())
        {
            problem = "not on Linux";
            return null;
        }
        IntPtr loop = IntPtr.Zero, context = IntPtr.Zero, stream = IntPtr.Zero;
        try
        {
            loop = pa_mainloop_new();
            context = pa_context_new(pa_mainloop_get_api(loop), "Tempo Tower");
            if (loop == IntPtr.Zero || context == IntPtr.Zero)
            {
                problem = "the client library could not start";
                return Close(loop, context, stream);
            }
            var deadline = Stopwatch.StartNew();
            if (pa_context_connect(context, server, ContextNoAutospawn, IntPtr.Zero) < 0
                || !WaitFor(loop, () => pa_context_get_state(context), ContextReady, ContextFailed, deadline))
            {
                problem = ErrorText(pa_context_errno(context), "the server did not answer");
                return Close(loop, context, stream);
            }
            var format = new SampleSpec { Format = SampleFloat32Le, Rate = (uint)mixer.SampleRate, Channels = 2 };
            var attr = Buffer(mixer.SampleRate, TargetLatencyMs);
            stream = pa_stream_new(context, "Game", ref format, IntPtr.Zero);
            if (stream == IntPtr.Zero
                || pa_stream_connect_playback(stream, null, ref attr, StreamInterpolateTiming | StreamAutoTimingUpdate | StreamAdjustLatency, IntPtr.Zero, IntPtr.Zero) < 0
                || !WaitFor(loop, () => pa_stream_get_state(stream), StreamReady, StreamFailed, deadline))
            {
                problem = ErrorText(pa_context_errno(context), "the stream could not be opened");
                return Close(loop, context, stream);
            }
            return new PulseOutput(mixer, loop, context, stream);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = "libpulse is not installed";
            return null;
        }
    }

    private static BufferAttr Buffer(int rate, int latencyMs) => new()
    {
        MaxLength = uint.MaxValue,
        TLength = (uint)(rate * 2 * sizeof(float) * latencyMs / 1000),
        PreBuf = uint.MaxValue,
        MinReq = BlockBytes,
        FragSize = uint.MaxValue,
    };

    /// <summary>Runs the event loop until the state reaches <paramref name="ready"/>; false on a failure or after 3 s.</summary>
    private static bool WaitFor(IntPtr loop, Func<int> state, int ready, int failedFrom, Stopwatch since)
    {
        while (since.Elapsed < TimeSpan.FromSeconds(3))
        {
            int s = state();
            if (s == ready) return true;
            if (s >= failedFrom) return false;
            if (pa_mainloop_iterate(loop, 0, IntPtr.Zero) < 0) return false;
            Thread.Sleep(1);
        }
        return false;
    }

    private static PulseOutput? Close(IntPtr loop, IntPtr context, IntPtr stream)
    {
        if (stream != IntPtr.Zero)
        {
            pa_stream_disconnect(stream);
            pa_stream_unref(stream);
        }
        if (context != IntPtr.Zero)
        {
            pa_context_disconnect(context);
            pa_context_unref(context);
        }
        if (loop != IntPtr.Zero) pa_mainloop_free(loop);
        return null;
    }

    public string Name => "PulseAudio";

    public double Latency => _mixer.Latency;

    public string? Failure => _failure;

    public string Describe()
    {
        long n = Interlocked.Read(ref _latencies);
        double mean = n > 0 ? _latencySum / n : 0;
        return $"PulseAudio stream ({_priority}), {BlockFrames} frames a write, {mean * 1000:F1} ms from a frame made to its being heard, buffer {_latencyMs} ms after {Interlocked.Read(ref _underruns)} underruns";
    }

    private unsafe void Run()
    {
        _priority = RaisePriority();
        var block = new float[BlockFrames * 2];
        long lastUnderflow = -1;
        while (!_stopping)
        {
            // Sleeps until the server says something: most often that it has room for more.
            if (pa_mainloop_iterate(_loop, 1, IntPtr.Zero) < 0 || pa_stream_get_state(_stream) != StreamReady)
            {
                _failure = ErrorText(pa_context_errno(_context), "the server went away");
                break;
            }
            if (_stopping) break;
            nuint room = pa_stream_writable_size(_stream);
            if (room == nuint.MaxValue)
            {
                _failure = ErrorText(pa_context_errno(_context), "the stream failed");
                break;
            }
            bool wrote = false;
            while (room >= BlockBytes)
            {
                _mixer.Render(block, BlockFrames);
                fixed (float* p = block)
                    if (pa_stream_write(_stream, (IntPtr)p, BlockBytes, IntPtr.Zero, 0, SeekRelative) < 0)
                    {
                        _failure = ErrorText(pa_context_errno(_context), "a write failed");
                        break;
                    }
                room -= BlockBytes;
                wrote = true;
            }
            if (_failure is not null) break;
            if (!wrote) continue;
            // After running dry, the stream's timing says where its playing went on, and the heard
            // position follows it. Each time, the buffer grows a step.
            long underflow = pa_stream_get_underflow_index(_stream);
            if (underflow != lastUnderflow)
            {
                lastUnderflow = underflow;
                Interlocked.Increment(ref _underruns);
                if (_latencyMs < MaxLatencyMs)
                {
                    _latencyMs = System.Math.Min(MaxLatencyMs, _latencyMs + GrowthMs);
                    var attr = Buffer(_mixer.SampleRate, _latencyMs);
                    IntPtr op = pa_stream_set_buffer_attr(_stream, ref attr, IntPtr.Zero, IntPtr.Zero);
                    if (op != IntPtr.Zero) pa_operation_unref(op);
                }
            }
            if (pa_stream_get_latency(_stream, out ulong usec, out int negative) == 0)
            {
                double latency = negative != 0 ? 0 : usec / 1e6;
                _mixer.MarkHeard(latency, Stopwatch.GetTimestamp());
                _latencySum += latency;
                Interlocked.Increment(ref _latencies);
            }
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
        pa_mainloop_wakeup(_loop);
        // A server that has hung keeps the thread in its loop; the stream is then left to the
        // process's end rather than freed under it.
        if (_thread.Join(TimeSpan.FromSeconds(2))) Close(_loop, _context, _stream);
    }

    /// <summary>
    /// Asks for the thread to be scheduled before normal work, as sound servers do for theirs:
    /// real-time at a low priority where the system allows it, else a higher nice level, else it
    /// stays as it is. It sleeps between the server's requests, so it never holds a core for long.
    /// </summary>
    private static string RaisePriority()
    {
        try
        {
            var param = new SchedParam { Priority = RealTimePriority };
            if (pthread_setschedparam(pthread_self(), SchedFifo, ref param) == 0) return "real-time";
            if (setpriority(PrioProcess, (uint)gettid(), -10) == 0) return "nice -10";
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        return "normal priority";
    }

    private static string ErrorText(int error, string otherwise) =>
        error != 0 && Marshal.PtrToStringUTF8(pa_strerror(error)) is { Length: > 0 } text ? text : otherwise;

    private const int ContextNoAutospawn = 1;
    private const int ContextReady = 4, ContextFailed = 5;
    private const int StreamReady = 2, StreamFailed = 3;
    private const int StreamInterpolateTiming = 0x0002, StreamAutoTimingUpdate = 0x0008, StreamAdjustLatency = 0x2000;
    private const int SeekRelative = 0;
    private const int SampleFloat32Le = 5;
    private const int SchedFifo = 1, PrioProcess = 0, RealTimePriority = 10;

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

    [StructLayout(LayoutKind.Sequential)]
    private struct SchedParam
    {
        public int Priority;
    }

    private const string Pulse = "libpulse.so.0";

    [LibraryImport(Pulse)]
    private static partial IntPtr pa_mainloop_new();

    [LibraryImport(Pulse)]
    private static partial IntPtr pa_mainloop_get_api(IntPtr loop);

    [LibraryImport(Pulse)]
    private static partial int pa_mainloop_iterate(IntPtr loop, int block, IntPtr result);

    [LibraryImport(Pulse)]
    private static partial void pa_mainloop_wakeup(IntPtr loop);

    [LibraryImport(Pulse)]
    private static partial void pa_mainloop_free(IntPtr loop);

    [LibraryImport(Pulse, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr pa_context_new(IntPtr api, string name);

    [LibraryImport(Pulse, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int pa_context_connect(IntPtr context, string? server, int flags, IntPtr spawn);

    [LibraryImport(Pulse)]
    private static partial int pa_context_get_state(IntPtr context);

    [LibraryImport(Pulse)]
    private static partial int pa_context_errno(IntPtr context);

    [LibraryImport(Pulse)]
    private static partial void pa_context_disconnect(IntPtr context);

    [LibraryImport(Pulse)]
    private static partial void pa_context_unref(IntPtr context);

    [LibraryImport(Pulse, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr pa_stream_new(IntPtr context, string name, ref SampleSpec format, IntPtr channelMap);

    [LibraryImport(Pulse, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int pa_stream_connect_playback(IntPtr stream, string? device, ref BufferAttr attr, int flags, IntPtr volume, IntPtr syncStream);

    [LibraryImport(Pulse)]
    private static partial int pa_stream_get_state(IntPtr stream);

    [LibraryImport(Pulse)]
    private static partial nuint pa_stream_writable_size(IntPtr stream);

    [LibraryImport(Pulse)]
    private static partial int pa_stream_write(IntPtr stream, IntPtr data, nuint bytes, IntPtr freeCallback, long offset, int seek);

    [LibraryImport(Pulse)]
    private static partial int pa_stream_get_latency(IntPtr stream, out ulong usec, out int negative);

    [LibraryImport(Pulse)]
    private static partial long pa_stream_get_underflow_index(IntPtr stream);

    [LibraryImport(Pulse)]
    private static partial IntPtr pa_stream_set_buffer_attr(IntPtr stream, ref BufferAttr attr, IntPtr callback, IntPtr userdata);

    [LibraryImport(Pulse)]
    private static partial void pa_operation_unref(IntPtr operation);

    [LibraryImport(Pulse)]
    private static partial int pa_stream_disconnect(IntPtr stream);

    [LibraryImport(Pulse)]
    private static partial void pa_stream_unref(IntPtr stream);

    [LibraryImport(Pulse)]
    private static partial IntPtr pa_strerror(int error);

    [LibraryImport("libc")]
    private static partial IntPtr pthread_self();

    [LibraryImport("libc")]
    private static partial int pthread_setschedparam(IntPtr thread, int policy, ref SchedParam param);

    [LibraryImport("libc")]
    private static partial int setpriority(int which, uint who, int priority);

    [LibraryImport("libc")]
    private static partial int gettid();
}

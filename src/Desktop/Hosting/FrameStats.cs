using System.Diagnostics;
using System.Globalization;

namespace TempoTower.Desktop.Hosting;

/// <summary>
/// Per-frame timings for <c>--frame-stats PATH</c>: how long the input, the update, the drawing
/// and the present of each frame took, the bytes the frame allocated, the collections so far, and
/// the part of the present the 60 fps pacer spent waiting for the frame's turn, and the glyphs
/// rasterised and pictures uploaded while the frame was drawn.
/// Every row lives in one array allocated before the first frame and the file is written after
/// the last, so measuring adds no allocation and no I/O to the frames it measures.
/// </summary>
internal sealed class FrameStats
{
    /// <summary>Rows kept when the run has no frame budget: ten minutes at 60 frames a second.</summary>
    public const int DefaultCapacity = 36_000;

    public const string Header = "frame,input_ms,update_ms,render_ms,present_ms,frame_ms,alloc_bytes,gen0,gen1,gen2,wait_ms,glyphs,pictures";

    private readonly Row[] _rows;
    private int _count;
    private long _dropped;
    private long _frameStart, _phaseStart, _allocStart;
    private double _input, _update, _render, _wait;
    private int _glyphs, _pictures;

    private struct Row
    {
        public double Input, Update, Render, Present, Frame, Wait;
        public long Allocated;
        public int Gen0, Gen1, Gen2, Glyphs, Pictures;
    }

    public FrameStats(int capacity)
    {
        if (capacity < 1) throw new ArgumentOutOfRangeException(nameof(capacity), "at least one row");
        _rows = new Row[capacity];
    }

    /// <summary>Frames recorded (at most the capacity).</summary>
    public int Count => _count;

    /// <summary>Frames beyond the capacity that were not kept.</summary>
    public long Dropped => _dropped;

    public void BeginFrame()
    {
        _frameStart = _phaseStart = Stopwatch.GetTimestamp();
        _allocStart = GC.GetAllocatedBytesForCurrentThread();
    }

    public void EndInput() => _input = Lap();
    public void EndUpdate() => _update = Lap();
    public void EndRender() => _render = Lap();

    /// <summary>The drawing's running counts (glyphs rasterised, pictures uploaded) before and after this frame's drawing.</summary>
    public void Drew((int Glyphs, int Pictures) before, (int Glyphs, int Pictures) after)
    {
        _glyphs = after.Glyphs - before.Glyphs;
        _pictures = after.Pictures - before.Pictures;
    }

    /// <summary>The pacer waited so many seconds of this frame's present.</summary>
    public void Waited(double seconds) => _wait = seconds * 1000.0;

    public void EndFrame()
    {
        double present = Lap();
        double wait = _wait;
        _wait = 0;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - _allocStart;
        if (_count == _rows.Length)
        {
            _dropped++;
            return;
        }
        ref var row = ref _rows[_count++];
        row.Input = _input;
        row.Update = _update;
        row.Render = _render;
        row.Present = present;
        row.Frame = Milliseconds(_frameStart, _phaseStart);
        row.Allocated = allocated;
        row.Gen0 = GC.CollectionCount(0);
        row.Gen1 = GC.CollectionCount(1);
        row.Gen2 = GC.CollectionCount(2);
        row.Wait = wait;
        row.Glyphs = _glyphs;
        row.Pictures = _pictures;
        _glyphs = _pictures = 0;
    }

    private double Lap()
    {
        long now = Stopwatch.GetTimestamp();
        double ms = Milliseconds(_phaseStart, now);
        _phaseStart = now;
        return ms;
    }

    // From the raw ticks: a TimeSpan would cut each phase to 100 ns, and the phases' cut parts
    // would no longer add up to the frame's.
    private static double Milliseconds(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    /// <summary>Writes the CSV: a header, then one row per frame recorded.</summary>
    public void Write(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var writer = new StreamWriter(full, append: false);
        writer.WriteLine(Header);
        var c = CultureInfo.InvariantCulture;
        for (int i = 0; i < _count; i++)
        {
            ref var r = ref _rows[i];
            writer.WriteLine(string.Create(c, $"{i + 1},{r.Input:F4},{r.Update:F4},{r.Render:F4},{r.Present:F4},{r.Frame:F4},{r.Allocated},{r.Gen0},{r.Gen1},{r.Gen2},{r.Wait:F4},{r.Glyphs},{r.Pictures}"));
        }
    }
}

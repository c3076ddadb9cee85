using System.Collections.Concurrent;
using TempoTower.Runtime;
using RTexture = Raylib_cs.Texture2D;
using RImage = Raylib_cs.Image;
using Raylib = Raylib_cs.Raylib;

namespace TempoTower.Desktop.Rendering;

/// <summary>
/// GPU textures of the game's pictures, uploaded from their PNG files the first time each is drawn
/// and kept until the host closes. A picture made in code (no file) or one whose file cannot be
/// read has no texture: it is drawn as its fill colour, and the failure is logged once.
/// A picture named ahead (<see cref="DecodeAhead"/>, as a scene loads it) is decoded on a worker
/// thread meanwhile, so its first draw only uploads it: GL stays on the thread that draws.
/// Each picture's mip chain is built with its pixels, in memory, and goes up with them in one
/// upload: a software GL can take tens of milliseconds to generate one picture's levels.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<Texture2D, RTexture?> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture2D, Decoding> _decoding = new(ReferenceEqualityComparer.Instance);
    private readonly Logger _log;
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private BlockingCollection<Decoding>? _queue;
    private Thread[]? _workers;

    public TextureCache(Logger log) => _log = log;

    /// <summary>Pictures uploaded so far, for the benchmarks.</summary>
    public int Uploads { get; private set; }

    /// <summary>Pictures decoded on a worker before their first draw, for the benchmarks and tests.</summary>
    public int DecodedAhead { get; private set; }

    /// <summary>Worker threads that decode pictures named ahead.</summary>
    public static int WorkerCount => System.Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    /// <summary>
    /// Starts decoding a picture's file on a worker, so its first <see cref="Get"/> finds the
    /// pixels ready. A picture without a file, one known already, or one named on another
    /// thread than the one that draws is left alone (its first draw decodes it).
    /// </summary>
    public void DecodeAhead(Texture2D texture)
    {
        if (Environment.CurrentManagedThreadId != _thread) return;
        if (texture.FilePath is not { } file || _textures.ContainsKey(texture) || _decoding.ContainsKey(texture)) return;
        var job = new Decoding(file);
        _decoding[texture] = job;
        Workers().Add(job);
    }

    /// <summary>Whether the picture has been through <see cref="Get"/> (uploaded, or known to have no texture).</summary>
    public bool Holds(Texture2D texture) => _textures.ContainsKey(texture);

    public RTexture? Get(Texture2D texture)
    {
        if (_textures.TryGetValue(texture, out var cached)) return cached;
        RTexture? loaded = null;
        if (texture.FilePath is { } file)
        {
            RImage image;
            if (_decoding.Remove(texture, out var job))
            {
                // The worker may not have reached it yet: then it is decoded here rather than waited for.
                if (job.Claim()) image = Decode(file);
                else
                {
                    job.Done.Wait();
                    image = job.Image;
                    DecodedAhead++;
                }
                job.Done.Dispose();
            }
            else image = Decode(file);
            loaded = Upload(file, image);
        }
        _textures[texture] = loaded;
        return loaded;
    }

    /// <summary>
    /// The file's pixels with their full mip chain (mipmaps keep big pictures smooth when the
    /// window shows them small), or an image without data when the file is missing or unreadable.
    /// </summary>
    private static unsafe RImage Decode(string file)
    {
        if (!File.Exists(file)) return default;
        var image = Raylib.LoadImage(file);
        if (image.Data == null) return image;
        // Other pixel formats (none of the game's pictures today) get the library's resampled chain.
        if (image.Format == Raylib_cs.PixelFormat.UncompressedR8G8B8A8) BoxMipmaps(ref image);
        else Raylib.ImageMipmaps(ref image);
        return image;
    }

    /// <summary>
    /// Replaces an RGBA picture's pixels with them and their mip chain down to 1×1, each level the
    /// rounded mean of the 2×2 texels above it (a side one texel long is repeated, an odd side's
    /// last texel left out). These are the levels the software GL's own generation makes, to within
    /// a unit or two of rounding, so pictures drawn small look as they did when GL made them.
    /// </summary>
    private static unsafe void BoxMipmaps(ref RImage image)
    {
        int width = image.Width, height = image.Height, levels = 1, total = width * height * 4;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = System.Math.Max(1, w / 2);
            h = System.Math.Max(1, h / 2);
            total += w * h * 4;
        }
        byte* chain = (byte*)Raylib.MemAlloc((uint)total);
        Buffer.MemoryCopy(image.Data, chain, total, width * height * 4);
        byte* above = chain;
        byte* level = chain + width * height * 4;
        int aw = width, ah = height;
        for (int l = 1; l < levels; l++)
        {
            int lw = System.Math.Max(1, aw / 2), lh = System.Math.Max(1, ah / 2);
            for (int y = 0; y < lh; y++)
            {
                byte* row0 = above + System.Math.Min(2 * y, ah - 1) * aw * 4;
                byte* row1 = above + System.Math.Min(2 * y + 1, ah - 1) * aw * 4;
                for (int x = 0; x < lw; x++)
                {
                    int x0 = System.Math.Min(2 * x, aw - 1) * 4, x1 = System.Math.Min(2 * x + 1, aw - 1) * 4;
                    byte* to = level + (y * lw + x) * 4;
                    for (int c = 0; c < 4; c++)
                        to[c] = (byte)((row0[x0 + c] + row0[x1 + c] + row1[x0 + c] + row1[x1 + c] + 2) >> 2);
                }
            }
            above = level;
            level += lw * lh * 4;
            aw = lw;
            ah = lh;
        }
        Raylib.MemFree(image.Data);
        image.Data = chain;
        image.Mipmaps = levels;
    }

    private unsafe RTexture? Upload(string file, RImage image)
    {
        if (image.Data == null)
        {
            _log.Warning(File.Exists(file) ? $"Picture could not be loaded: {file}" : $"Picture file missing: {file}");
            return null;
        }
        // Every level of the image goes up here.
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Uploads++;
        if (!Raylib.IsTextureValid(tex))
        {
            _log.Warning($"Picture could not be loaded: {file}");
            return null;
        }
        Raylib.SetTextureFilter(tex, Raylib_cs.TextureFilter.Trilinear);
        return tex;
    }

    private BlockingCollection<Decoding> Workers()
    {
        if (_queue is not null) return _queue;
        _queue = new BlockingCollection<Decoding>();
        _workers = new Thread[WorkerCount];
        for (int i = 0; i < _workers.Length; i++)
        {
            var queue = _queue;
            _workers[i] = new Thread(() => DecodeLoop(queue)) { IsBackground = true, Name = "picture decoder" };
            _workers[i].Start();
        }
        return _queue;
    }

    private static void DecodeLoop(BlockingCollection<Decoding> queue)
    {
        foreach (var job in queue.GetConsumingEnumerable())
        {
            if (!job.Claim()) continue;
            try
            {
                job.Image = Decode(job.File);
            }
            catch (IOException)
            {
                // Read as missing: the drawing thread logs it when it uploads.
            }
            finally
            {
                job.Done.Set();
            }
        }
    }

    public unsafe void Dispose()
    {
        foreach (var job in _decoding.Values)
        {
            // Named and never drawn: a decode not begun is called off, a decoded one's pixels go back.
            if (!job.Claim())
            {
                job.Done.Wait();
                if (job.Image.Data != null) Raylib.UnloadImage(job.Image);
            }
            job.Done.Dispose();
        }
        _decoding.Clear();
        _queue?.CompleteAdding();
        if (_workers is not null)
            foreach (var w in _workers) w.Join();
        foreach (var t in _textures.Values)
            if (t is { } tex) Raylib.UnloadTexture(tex);
        _textures.Clear();
        _queue?.Dispose();
    }

    /// <summary>One picture's decode: taken by whichever thread claims it first.</summary>
    private sealed class Decoding(string file)
    {
        private int _claimed;

        public string File { get; } = file;
        public RImage Image;
        public ManualResetEventSlim Done { get; } = new();

        public bool Claim() => Interlocked.Exchange(ref _claimed, 1) == 0;
    }
}

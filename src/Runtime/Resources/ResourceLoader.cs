using System.Buffers.Binary;

namespace TempoTower.Runtime;

/// <summary>
/// Loads assets by path without extension ("Main/02_bird_bronze", "JSON/StageSettings") from
/// the assets folder: textures from .png, sprites of whole textures, audio clips from .wav (or
/// tunes from .tune),
/// text from .json, .txt or .bytes. Each asset is read once and cached. A missing or unreadable
/// asset gives null and a warning line, never an exception.
/// </summary>
public sealed class ResourceLoader
{
    private static readonly string[] TextExtensions = [".json", ".txt", ".bytes", ".csv"];
    private readonly Dictionary<(string, Type), EngineObject?> _cache = new();
    private readonly HashSet<string> _existing = new();
    private readonly Logger _log;

    public string Root { get; set; }

    internal ResourceLoader(Logger log, string root)
    {
        _log = log;
        Root = root;
    }

    /// <summary>The default assets folder: "assets" beside the running program.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// A picture's file was found, on the loading thread, before anything draws it: a window
    /// may start decoding it while the scene goes on building.
    /// </summary>
    public event Action<Texture2D>? TextureLoaded;

    public T? Load<T>(string path) where T : EngineObject => Load(path, typeof(T)) as T;

    public EngineObject? Load(string path, Type type)
    {
        var key = Normalize(path);
        if (_cache.TryGetValue((key, type), out var cached)) return cached;
        EngineObject? asset = null;
        try
        {
            asset = type == typeof(Texture2D) ? LoadTexture(key)
                : type == typeof(Sprite) ? LoadSprite(key)
                : type == typeof(AudioClip) ? LoadClip(key)
                : type == typeof(TextAsset) ? LoadText(key)
                : LoadTexture(key) ?? (EngineObject?)LoadClip(key) ?? LoadText(key);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            _log.Warning($"Resource '{key}' could not be read: {ex.Message}");
            _cache[(key, type)] = null;
            return null;
        }
        if (asset is null) _log.Warning($"Resource not found: {key} ({type.Name})");
        _cache[(key, type)] = asset;
        if (asset is Texture2D { FilePath: not null } picture) TextureLoaded?.Invoke(picture);
        return asset;
    }

    /// <summary>How many loads are cached: it grows when something new is loaded.</summary>
    public int CachedCount => _cache.Count;

    /// <summary>The assets of a type loaded so far (a host uploads the pictures of a new scene with them).</summary>
    public IEnumerable<T> Loaded<T>() where T : EngineObject
    {
        foreach (var asset in _cache.Values)
            if (asset is T t) yield return t;
    }

    /// <summary>Whether a file for that path exists, without loading or warning.</summary>
    public bool Exists(string path)
    {
        var key = Normalize(path);
        // A villager's voice is asked for at every drop: a file found once is not looked for again.
        if (_existing.Contains(key)) return true;
        bool found = OnDisk(key);
        if (found) _existing.Add(key);
        return found;
    }

    // Apart from Exists, so the answer it remembers is given without making the closure the search needs.
    private bool OnDisk(string key) =>
        File.Exists(Full(key, ".png")) || File.Exists(Full(key, ".wav")) || File.Exists(Full(key, ".tune")) || TextExtensions.Any(e => File.Exists(Full(key, e)));

    private string Full(string key, string ext) => Path.Combine(Root, key.Replace('/', Path.DirectorySeparatorChar) + ext);

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');

    private static string NameOf(string key) => key[(key.LastIndexOf('/') + 1)..];

    private Texture2D? LoadTexture(string key)
    {
        var file = Full(key, ".png");
        if (!File.Exists(file)) return null;
        Span<byte> header = stackalloc byte[24];
        using (var fs = File.OpenRead(file))
        {
            if (fs.Read(header) < 24) throw new InvalidDataException("not a PNG file");
        }
        // PNG signature, then the IHDR chunk with width and height, big-endian.
        if (header[0] != 0x89 || header[1] != (byte)'P' || header[12] != (byte)'I' || header[13] != (byte)'H')
            throw new InvalidDataException("not a PNG file");
        int w = BinaryPrimitives.ReadInt32BigEndian(header[16..]);
        int h = BinaryPrimitives.ReadInt32BigEndian(header[20..]);
        return new Texture2D(NameOf(key), w, h, file);
    }

    private Sprite? LoadSprite(string key)
    {
        var tex = Load<Texture2D>(key);
        return tex is null ? null : Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), new System.Numerics.Vector2(0.5f, 0.5f));
    }

    private AudioClip? LoadClip(string key)
    {
        var file = Full(key, ".wav");
        if (File.Exists(file)) return new AudioClip(NameOf(key), WavLength(file), file);
        // A tune is patterns the synthesizer plays live, so it follows any tempo.
        var tune = Full(key, ".tune");
        if (File.Exists(tune)) return new AudioClip(NameOf(key), Tune.Parse(File.ReadAllText(tune), key));
        return null;
    }

    private TextAsset? LoadText(string key)
    {
        foreach (var ext in TextExtensions)
        {
            var file = Full(key, ext);
            if (File.Exists(file)) return new TextAsset(NameOf(key), File.ReadAllText(file));
        }
        return null;
    }

    /// <summary>Length in seconds of a PCM WAV file, from its format and data chunks.</summary>
    internal static float WavLength(string file)
    {
        using var fs = File.OpenRead(file);
        using var br = new BinaryReader(fs);
        if (fs.Length < 12 || new string(br.ReadChars(4)) != "RIFF") throw new InvalidDataException("not a WAV file");
        br.ReadInt32();
        if (new string(br.ReadChars(4)) != "WAVE") throw new InvalidDataException("not a WAV file");
        int byteRate = 0;
        while (fs.Position + 8 <= fs.Length)
        {
            var id = new string(br.ReadChars(4));
            int size = br.ReadInt32();
            if (id == "fmt ")
            {
                var fmt = br.ReadBytes(size);
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(fmt.AsSpan(8));
            }
            else if (id == "data")
            {
                if (byteRate <= 0) throw new InvalidDataException("WAV data before its format");
                long bytes = System.Math.Min(size, fs.Length - fs.Position);
                return (float)((double)bytes / byteRate);
            }
            else
            {
                fs.Seek(size + (size & 1), SeekOrigin.Current);
            }
        }
        throw new InvalidDataException("WAV file without data");
    }
}

using TempoTower.Runtime;
using RTexture = Raylib_cs.Texture2D;
using Raylib = Raylib_cs.Raylib;

namespace TempoTower.Desktop.Rendering;

/// <summary>
/// GPU textures of the game's pictures, uploaded from their PNG files the first time each is drawn
/// and kept until the host closes. A picture made in code (no file) or one whose file cannot be
/// read has no texture: it is drawn as its fill colour, and the failure is logged once.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<Texture2D, RTexture?> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Logger _log;

    public TextureCache(Logger log) => _log = log;

    /// <summary>Pictures uploaded so far, for the benchmarks.</summary>
    public int Uploads { get; private set; }

    public RTexture? Get(Texture2D texture)
    {
        if (_textures.TryGetValue(texture, out var cached)) return cached;
        RTexture? loaded = null;
        if (texture.FilePath is { } file)
        {
            if (!File.Exists(file))
            {
                _log.Warning($"Picture file missing: {file}");
            }
            else
            {
                var tex = Raylib.LoadTexture(file);
                Uploads++;
                if (Raylib.IsTextureValid(tex))
                {
                    // Mipmaps keep big pictures smooth when the window shows them small.
                    Raylib.GenTextureMipmaps(ref tex);
                    Raylib.SetTextureFilter(tex, Raylib_cs.TextureFilter.Trilinear);
                    loaded = tex;
                }
                else _log.Warning($"Picture could not be loaded: {file}");
            }
        }
        _textures[texture] = loaded;
        return loaded;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values)
            if (t is { } tex) Raylib.UnloadTexture(tex);
        _textures.Clear();
    }
}

/*
 * Loads pictures, text and sound through `Resources` from a temporary folder that the constructor
 * fills with tiny generated files. The world is created on that folder after the files exist, and
 * a capturing log sink shows what loading reports. The tests check that a path without extension
 * finds its file, that repeated loads share one object, that a texture is announced once, and that
 * a failed load gives null with a single warning.
 */
using System.Buffers.Binary;
using TempoTower.Runtime.Tests.Prefs;

namespace TempoTower.Runtime.Tests.Core;

public class ResourceTests : IDisposable
{
    private readonly TempFolder _assets = new("tempo-assets");
    private readonly World _world;
    private readonly CaptureLogSink _log = new();

    public ResourceTests()
    {
        Directory.CreateDirectory(_assets.File("Main"));
        Directory.CreateDirectory(_assets.File("JSON"));
        Directory.CreateDirectory(_assets.File("music/effect"));
        File.WriteAllBytes(_assets.File("Main/02_bird_bronze.png"), Png(64, 32));
        File.WriteAllText(_assets.File("JSON/StageSettings.json"), "{\"stages\":[]}");
        File.WriteAllBytes(_assets.File("music/effect/Star Collect.wav"), Wav(seconds: 0.5, byteRate: 88200));
        // The name promises a picture but the content has no PNG signature, so the file is found
        // and then fails to be read. That is a different failure from a missing file.
        File.WriteAllText(_assets.File("Main/broken.png"), "not a png at all, really");
        _world = World.CreateCurrent(_assets.Path);
        _world.Log.AddSink(_log);
    }

    public void Dispose()
    {
        // The world was given the folder's path, so it goes before the folder does.
        _world.Dispose();
        _assets.Dispose();
    }

    /// <summary>
    /// Only the start of a PNG: 8 bytes of signature, 4 of length, 4 of type, 13 of header data and
    /// 4 of checksum make 33. Width and height stand big-endian at 16 and 20, and the rest stays
    /// zero. There is no pixel data, so this serves only tests that need the size.
    /// </summary>
    private static byte[] Png(int w, int h)
    {
        var b = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), w);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), h);
        return b;
    }

    /// <summary>
    /// A 44-byte header followed by silence. For 0.5 seconds at 88200 bytes per second, data is
    /// 44100 bytes and the RIFF size field holds 36 + 44100. The rate agrees with the other fields:
    /// 22050 samples of 4 bytes each.
    /// </summary>
    private static byte[] Wav(double seconds, int byteRate)
    {
        int data = (int)(seconds * byteRate);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(22050); w.Write(byteRate); w.Write((short)4); w.Write((short)16);
        w.Write("data"u8); w.Write(data); w.Write(new byte[data]);
        w.Flush();
        return ms.ToArray();
    }

    [Fact]
    public void A_picture_is_announced_once_when_its_file_is_first_loaded()
    {
        var announced = new List<Texture2D>();
        _world.Resources.TextureLoaded += announced.Add;
        var sprite = Resources.Load<Sprite>("Main/02_bird_bronze");
        var tex = Resources.Load<Texture2D>("Main/02_bird_bronze");
        Assert.Null(Resources.Load<Texture2D>("Main/missing"));
        Resources.Load<TextAsset>("JSON/StageSettings");
        // The sprite load announced the texture, and the texture load after it got the same object
        // without a second announcement. The missing picture and the text asset added nothing.
        Assert.Same(tex, Assert.Single(announced));
        Assert.Same(tex, sprite!.Texture);
    }

    [Fact]
    public void Assets_load_by_path_without_extension_and_come_from_the_cache_the_second_time()
    {
        var tex = Resources.Load<Texture2D>("Main/02_bird_bronze");
        Assert.NotNull(tex);
        Assert.Equal((64, 32), (tex!.Width, tex.Height));
        Assert.Same(tex, Resources.Load<Texture2D>("Main/02_bird_bronze"));

        var sprite = Resources.Load<Sprite>("Main/02_bird_bronze");
        Assert.Same(tex, sprite!.Texture);

        var text = Resources.Load<TextAsset>("JSON/StageSettings");
        Assert.Equal("{\"stages\":[]}", text!.Text);

        var clip = Resources.Load<AudioClip>("music/effect/Star Collect");
        Assert.Equal(0.5f, clip!.Length, 3);
        Assert.Empty(_log.Lines);
    }

    [Theory]
    [InlineData("Main/nothing")]
    [InlineData("JSON/Missing")]
    [InlineData("Main/broken")]
    public void A_missing_or_unreadable_resource_gives_null_and_one_warning(string path)
    {
        Assert.Null(Resources.Load<Texture2D>(path));
        // The second try must give null again without warning again, so the failure has to be
        // remembered as well.
        Assert.Null(Resources.Load<Texture2D>(path));
        var warning = Assert.Single(_log.Messages(LogLevel.Warning));
        Assert.Contains(path, warning);
    }
}

/*
 * Checks, in a real raylib window, that a picture decoded ahead of time ends up on the graphics
 * card just like one loaded at its first draw. The test names some pictures ahead, then asks the
 * cache for them and compares size, format, mipmap count, upload count and logged warnings. A
 * helper draws a texture much reduced and reads the pixels back, and a log sink collects the
 * warnings. The order matters: the window opens before the cache is made, and the cache is
 * disposed before the window closes.
 */
using Raylib_cs;
using TempoTower.Desktop.Rendering;
using TempoTower.Runtime;
using Texture2D = TempoTower.Runtime.Texture2D;

namespace TempoTower.Desktop.Tests;

/// <summary>Pictures named ahead are decoded on workers and uploaded at their first draw, in a hidden window of this process.</summary>
public sealed class TextureCacheTests
{
    private static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");

    [Fact]
    public void PicturesNamedAheadUploadAsTheyWouldAtTheirFirstDraw()
    {
        // Even a hidden window needs a display. Without one the test passes with nothing checked,
        // but fails where CI is set.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Assert.True(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")), "CI is set but there is no DISPLAY for the window test");
            return;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "texture cache test");
        try
        {
            var log = new Logger();
            var warnings = new List<string>();
            log.AddSink(new Sink(warnings));
            var villager = new Texture2D("Villager_1", 240, 280, Path.Combine(Assets, "villager", "Villager_1.png"));
            var missing = new Texture2D("gone", 8, 8, Path.Combine(Assets, "no-such-picture.png"));
            var neverDrawn = new Texture2D("Villager_2", 240, 280, Path.Combine(Assets, "villager", "Villager_2.png"));
            var drawnOnly = new Texture2D("Villager_3", 240, 280, Path.Combine(Assets, "villager", "Villager_3.png"));
            var made = new Texture2D("soil", 1, 1, fill: TempoTower.Runtime.Color.White);

            using (var cache = new TextureCache(log))
            {
                // The list mixes a good picture named twice, a file that does not exist, a picture
                // never asked for, and one with a fill colour and no file. Naming a picture twice
                // must not cost a second upload.
                foreach (var t in new[] { villager, missing, neverDrawn, made, villager }) cache.DecodeAhead(t);
                var ahead = cache.Get(villager);
                var plain = cache.Get(drawnOnly);
                Assert.NotNull(ahead);
                Assert.NotNull(plain);
                // The height also fixes the mipmap count: 280 halves to 140, 70, 35, 17, 8, 4, 2
                // and 1, which makes nine levels with the full size.
                Assert.Equal((240, 280), (ahead.Value.Width, ahead.Value.Height));
                // Both went up the same way: full mipmap chains (280 px down to 1) of one format.
                Assert.Equal((9, plain.Value.Format), (ahead.Value.Mipmaps, ahead.Value.Format));
                Assert.Equal((plain.Value.Mipmaps, plain.Value.Format), (ahead.Value.Mipmaps, ahead.Value.Format));
                // Drawn small, the picture samples its lower levels: a level left out would draw it black.
                AssertDrawsSmall(ahead.Value);
                AssertDrawsSmall(plain.Value);
                Assert.Null(cache.Get(missing));
                Assert.Null(cache.Get(made));
                Assert.Equal(ahead.Value.Id, cache.Get(villager)!.Value.Id);
                // villager and drawnOnly make the two; the pictures that came back null do not
                // count.
                Assert.Equal(2, cache.Uploads);
                Assert.Single(warnings, w => w.Contains("no-such-picture.png", StringComparison.Ordinal));
                // Named ahead after its first draw: nothing more to do.
                cache.DecodeAhead(villager);
                Assert.Equal(ahead.Value.Id, cache.Get(villager)!.Value.Id);
                Assert.Equal(2, cache.Uploads);
            }
            // The one never drawn was let go with the cache, without a wait or a warning.
            Assert.Single(warnings);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static void AssertDrawsSmall(Raylib_cs.Texture2D texture)
    {
        var target = Raylib.LoadRenderTexture(64, 64);
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            // A tenth of the full size, so the picture can cover at most 24 * 28 = 672 pixels of
            // the target.
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), new Rectangle(0, 0, 24, 28), default, 0, Raylib_cs.Color.White);
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            int seen = 0, black = 0;
            for (int y = 0; y < 64; y++)
                for (int x = 0; x < 64; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    // The target was cleared to transparent black, so pixels the picture did not
                    // touch must be skipped or they would count as black.
                    if (c.A == 0) continue;
                    seen++;
                    if (c.R == 0 && c.G == 0 && c.B == 0) black++;
                }
            Raylib.UnloadImage(image);
            Assert.True(seen > 100 && black < seen / 2, $"drawn small: {seen} pixels shown, {black} of them black");
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    private sealed class Sink(List<string> warnings) : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            // Pictures are decoded on workers, so a warning may arrive from another thread; the
            // lock keeps two Adds from colliding.
            if (level >= LogLevel.Warning) lock (warnings) warnings.Add(message);
        }
    }
}

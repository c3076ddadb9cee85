using TempoTower.Desktop.Platform;
using TempoTower.Desktop.Hosting;
using TempoTower.Desktop.Rendering;

namespace TempoTower.Desktop.Tests;

/// <summary>The atlas's bookkeeping over a fake graphics side: what is rasterised, where it goes, what is given up under the cap.</summary>
public sealed class FontAtlasTests
{
    /// <summary>Every glyph is a square of the pixel size's half; a space is blank.</summary>
    private sealed class FakeBackend : IGlyphBackend
    {
        public readonly List<(int Codepoint, int Size)> Rasterised = new();
        public readonly List<int> Created = new(), Freed = new();
        public int Uploads, Flushes;
        private byte[] _coverage = [];

        public GlyphMetrics Rasterise(int codepoint, int pixelSize, out ReadOnlySpan<byte> coverage)
        {
            Rasterised.Add((codepoint, pixelSize));
            if (codepoint == ' ')
            {
                coverage = default;
                return new GlyphMetrics(0, 0, 0, 0, pixelSize / 3f);
            }
            int side = pixelSize / 2;
            _coverage = new byte[side * side];
            Array.Fill(_coverage, (byte)200);
            coverage = _coverage;
            return new GlyphMetrics(side, side, 1, 2, side + 1);
        }

        public int CreatePage(int size)
        {
            Created.Add(size);
            return Created.Count - 1;
        }

        public void Upload(int page, int x, int y, int width, int height, ReadOnlySpan<byte> grayAlpha)
        {
            Assert.Equal(width * height * 2, grayAlpha.Length);
            Uploads++;
        }

        public void FreePage(int page) => Freed.Add(page);
        public void Flush() => Flushes++;
        public void Dispose() { }
    }

    [Fact]
    public void A_new_character_is_rasterised_alone_at_its_size_and_a_known_one_never_again()
    {
        var backend = new FakeBackend();
        using var atlas = new FontAtlas(backend);
        atlas.BeginFrame(1, 0);
        var set = atlas.SetFor(30f);
        Assert.Equal(32, set.PixelSize);
        foreach (var c in "あいう") atlas.Get(set, c);
        Assert.Equal(3, backend.Rasterised.Count);
        // The fourth character costs one glyph, not a rebuild of the three.
        var g = atlas.Get(set, '漢');
        Assert.Equal(('漢', 32), backend.Rasterised[^1]);
        Assert.Equal(4, backend.Rasterised.Count);
        foreach (var c in "あいう漢") atlas.Get(set, c);
        Assert.Equal(4, backend.Rasterised.Count);
        Assert.Single(backend.Created);

        // Its rectangle holds the glyph with its padding, and it sits from the pen as rasterised.
        Assert.True(g.Visible);
        Assert.Equal(16 + 2 * FontAtlas.Padding, g.Width);
        Assert.Equal(1 - FontAtlas.Padding, g.OffsetX);
        Assert.Equal(17, g.Advance);
        var blank = atlas.Get(set, ' ');
        Assert.False(blank.Visible);
        Assert.Equal(32 / 3f, blank.Advance, 4);
    }

    [Fact]
    public void Past_its_memory_cap_the_atlas_empties_the_page_used_least_recently_and_brings_its_glyphs_back_on_demand()
    {
        var backend = new FakeBackend();
        // Room for two 512-pixel pages (small sizes) and no more.
        using var atlas = new FontAtlas(backend, maxBytes: 2L * 512 * 512 * 2);
        atlas.BeginFrame(1, 0);
        var small = atlas.SetFor(12);
        atlas.Get(small, 'a');
        atlas.BeginFrame(2, 0);
        var other = atlas.SetFor(16);
        atlas.Get(other, 'b');
        Assert.Equal(2, atlas.PageCount);

        // A third size finds no room: the page of frame 1 is emptied and reused.
        atlas.BeginFrame(3, 0);
        var third = atlas.SetFor(20);
        atlas.Get(third, 'c');
        Assert.Equal(2, atlas.PageCount);
        Assert.Equal(1, atlas.Evictions);
        Assert.True(atlas.Bytes <= 2L * 512 * 512 * 2);
        Assert.False(small.Contains('a'));
        Assert.True(other.Contains('b'));
        // It was not drawn this frame, so nothing queued needed drawing first.
        Assert.Equal(0, backend.Flushes);

        // Drawn again, the lost glyph is rasterised again, at the cost of the oldest page now.
        atlas.BeginFrame(4, 0);
        int before = backend.Rasterised.Count;
        atlas.Get(small, 'a');
        Assert.Equal(before + 1, backend.Rasterised.Count);
        Assert.False(other.Contains('b'));
    }

    [Fact]
    public void A_page_drawn_from_this_frame_is_drawn_out_before_it_is_written_over()
    {
        var backend = new FakeBackend();
        using var atlas = new FontAtlas(backend, maxBytes: 512 * 512 * 2);
        atlas.BeginFrame(1, 0);
        var a = atlas.SetFor(12);
        atlas.Get(a, 'a');
        var b = atlas.SetFor(16);
        atlas.Get(b, 'b');
        Assert.Equal(1, backend.Flushes);
        Assert.Equal(1, atlas.PageCount);
    }

    [Fact]
    public void Pages_of_another_size_are_given_back_until_a_new_one_fits_the_cap()
    {
        var backend = new FakeBackend();
        using var atlas = new FontAtlas(backend, maxBytes: 1024L * 1024 * 2);
        atlas.BeginFrame(1, 0);
        atlas.Get(atlas.SetFor(12), 'a');
        atlas.Get(atlas.SetFor(16), 'b');
        atlas.BeginFrame(2, 0);
        // A large size needs a 1024 page: both small pages go.
        atlas.Get(atlas.SetFor(40), 'c');
        Assert.Equal(2, backend.Freed.Count);
        Assert.Equal(1024L * 1024 * 2, atlas.Bytes);
    }

    [Fact]
    public void The_games_own_characters_are_rasterised_ahead_for_the_sizes_in_use_or_prepared_without_evicting()
    {
        var backend = new FakeBackend();
        using var atlas = new FontAtlas(backend, maxBytes: 2 * 512 * 512 * 2);
        atlas.Want(["テンポタワー", "あそぶ"]);
        Assert.Equal(9, atlas.WantedCount);
        atlas.BeginFrame(1, 1000);
        Assert.Empty(backend.Rasterised);    // no size in use yet
        var set = atlas.SetFor(20);
        atlas.Get(set, 'x');
        atlas.BeginFrame(2, 1000);
        foreach (var c in "テンポタワーあそぶ") Assert.True(set.Contains(c), $"{c} was not rasterised ahead");
        // A size unused for a frame is not warmed.
        var idle = atlas.SetFor(24);
        atlas.BeginFrame(3, 0);
        atlas.BeginFrame(5, 1000);
        Assert.False(idle.Contains('テ'));
        // A size a scene will show later is warmed before it is first drawn.
        atlas.Prepare(16);
        atlas.BeginFrame(9, 1000);
        foreach (var c in "テンポタワーあそぶ") Assert.True(atlas.SetFor(16).Contains(c), $"{c} was not rasterised ahead at a prepared size");
        Assert.False(idle.Contains('テ'));
        Assert.Equal(0, atlas.Evictions);
    }

    [Fact]
    public void Draw_lists_sort_by_order_keeping_the_hierarchy_order_of_equals()
    {
        var list = new DrawList<string>(2);
        string[] names = ["a", "b", "c", "d", "e", "f", "g"];
        int[] orders = [10, -5, 10, -5, 3, 10, int.MinValue];
        for (int i = 0; i < names.Length; i++) list.Add(names[i], orders[i]);
        list.Sort();
        var sorted = Enumerable.Range(0, list.Count).Select(i => list[i]).ToArray();
        var expected = names.Select((n, i) => (n, o: orders[i], i)).OrderBy(t => t.o).Select(t => t.n).ToArray();
        Assert.Equal(expected, sorted);
        list.Clear();
        Assert.Equal(0, list.Count);
    }

    [Fact]
    public void The_games_code_is_compiled_ahead_without_a_failure()
    {
        int prepared = JitWarmup.Prepare(JitWarmup.GameAssemblies);
        Assert.True(prepared > 1000, $"only {prepared} methods were prepared");
    }

    [Fact]
    public void Several_threads_preparing_the_games_code_between_them_prepare_each_method_as_one_thread_does()
    {
        int alone = JitWarmup.Prepare(JitWarmup.GameAssemblies);
        int shared = JitWarmup.Prepare(JitWarmup.GameAssemblies, workers: 4);
        Assert.Equal(alone, shared);
    }

    [Fact]
    public void The_generic_types_the_game_needs_code_of_its_own_for_are_compiled_ahead()
    {
        var found = JitWarmup.Instantiations(JitWarmup.GameAssemblies).ToHashSet();
        // Lists and tables of the game's own records, their enumerators, and the game's own generic types.
        Type[] needed = [typeof(List<TempoTower.Runtime.BeatMark>), typeof(Dictionary<int, Glyph>), typeof(TempoTower.Game.CountTexts<int>)];
        // The runtime's library comes with the code of its own types over its own.
        Type[] precompiled = [typeof(List<string>), typeof(Dictionary<string, int>)];
        foreach (var type in needed) Assert.True(found.Contains(type), $"{type} is not compiled ahead");
        foreach (var type in precompiled) Assert.False(found.Contains(type), $"{type} is compiled again");
        Assert.All(found, type => Assert.False(type.ContainsGenericParameters, type.ToString()));
    }

    [Fact]
    public async Task The_libraries_the_result_board_first_uses_run_ahead_on_a_thread_with_no_world()
    {
        // The warm-up thread has no world: anything in it that reached for one would fail there.
        int written = await Task.Run(() =>
        {
            Assert.Null(TempoTower.Runtime.World.CurrentOrNull);
            return JitWarmup.RunLibraries();
        });
        // The requests' records: the device description, a purchase, an item used, a clear, a replay.
        Assert.True(written >= 5, $"only {written} wire records were written");
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("true", true)]
    [InlineData(" False ", false)]
    [InlineData("", false)]
    public void Multisampling_is_a_setting_off_unless_asked_for(string? value, bool msaa)
    {
        var config = new Dictionary<string, string?>();
        if (value is not null) config[WindowSettings.MsaaKey] = value;
        Assert.Equal(msaa, WindowSettings.From(uncapped: false, config).Msaa);
    }

    [Fact]
    public void A_multisampling_setting_that_is_not_true_or_false_names_its_key()
    {
        var ex = Assert.Throws<HostOptionsException>(() => WindowSettings.From(false, new Dictionary<string, string?> { [WindowSettings.MsaaKey] = "4x" }));
        Assert.Contains(WindowSettings.MsaaKey, ex.Message);
    }

    [Theory]
    [InlineData("Tap to start", true)]
    [InlineData("GREAT  15\nGOOD  3", true)]
    [InlineData("", true)]
    // Anything the rounded Latin face lacks is drawn with the game's own font, whole.
    [InlineData("ステージ1", false)]
    [InlineData("Whistle x0  ふえ", false)]
    [InlineData("Loading…", false)]
    [InlineData("×2", false)]
    [InlineData("caf\u00e9", false)]
    public void Text_in_latin_letters_alone_takes_the_latin_face(string text, bool latin) =>
        Assert.Equal(latin, FontAtlas.IsBasicLatin(text));
}

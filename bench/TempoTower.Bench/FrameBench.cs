using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using TempoTower.Desktop.Hosting;
using TempoTower.Desktop.Platform;
using TempoTower.Desktop.Rendering;
using TempoTower.Game;
using TempoTower.Game.Scenes.Play;
using TempoTower.Game.Stage;
using TempoTower.Runtime;

namespace TempoTower.Bench;

/// <summary>
/// The game's frames against their floor, side by side in one window: each frame the game steps
/// its world at a fixed 60 Hz and draws it uncapped, its draw calls written down as it goes, then
/// a bare Raylib loop issues the very same calls again (the floor: what those pixels cost with no
/// game around them). The two take turns to go first, so a busy machine weighs on both alike.
/// It reports the median and p99 of each and their ratios, each phase of the game's frame, the
/// bytes each game frame allocated (in play and on the result board apart) and the collections
/// during the measured frames. The stage is played --runs times (3 by default) and the frames of
/// all runs are pooled, so one burst of load on the machine weighs less; --csv writes every frame.
/// The stage is played by the perfect autoplay unless --autoplay names another mode.
///   xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/TempoTower.Bench -- frame-bench [--stage Stage5] [--villagers 300] [--frames N] [--runs N] [--autoplay MODE] [--csv PATH] [--screenshot PATH] [--msaa]
/// </summary>
public static class FrameBench
{
    private const float Step = 1f / 60f;
    private const int Width = 540, Height = 960;
    private const int WarmFrames = 180;

    public static int Run(string[] args)
    {
        string stage = "Stage5";
        int villagers = 0, limit = -1, glyphs = 0, runs = 3;
        bool msaa = false;
        string? csv = null, screenshot = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--stage": stage = args[++i]; break;
                case "--villagers": villagers = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--frames": limit = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--msaa": msaa = true; break;
                case "--csv": csv = args[++i]; break;
                case "--screenshot": screenshot = args[++i]; break;
                case "--autoplay": autoplay = args[++i]; break;
                case "--runs": runs = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--glyphs": glyphs = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine($"frame-bench: unknown argument {args[i]}"); return 2;
            }
        }

        // The game and its floor are measured in this process, so it must compile code as the game does.
        var differences = JitSettings.DifferencesFromGame(JitSettings.GameConfig);
        if (differences.Count > 0)
        {
            Console.Error.WriteLine("frame-bench: this process does not run as the game does (build both from src/Desktop/Jit.props):");
            foreach (var line in differences) Console.Error.WriteLine("  " + line);
            return 1;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(msaa ? ConfigFlags.Msaa4xHint : 0);
        Raylib.InitWindow(Width, Height, "frame bench");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("frame-bench needs a display (run it under xvfb-run)");
            return 1;
        }
        Raylib.SetTargetFPS(0);
        // The game's window compiles its code ahead while its first screens show, long before a
        // player reaches a stage: so is it here, before the first frame.
        long warmup = Stopwatch.GetTimestamp();
        JitWarmup.Start().Join();
        Console.WriteLine($"runtime: {JitSettings.Describe()}; the game's code compiled ahead in {Stopwatch.GetElapsedTime(warmup).TotalMilliseconds:F0} ms");
        try
        {
            // A stage runs to its end; a tower that never ends is measured for 3,000 frames.
            if (limit < 0) limit = villagers > 0 ? 3000 : 30000;
            return glyphs > 0 ? MeasureGlyphs(stage, glyphs, limit) : Measure(stage, villagers, limit, runs, msaa, csv, screenshot);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    // How the stage is played: perfect drops unless --autoplay names another mode (random:7 misses too).
    private static string autoplay = "perfect";

    private static (World World, RaylibRenderer Renderer) Open(string stage)
    {
        var world = World.CreateCurrent();
        world.Clock.FixedStep = Step;
        // As the game's host keeps it: debug lines off.
        world.Log.MinimumLevel = LogLevel.Info;
        world.DataDirectory = Directory.CreateTempSubdirectory("tt-frame-bench-").FullName;
        world.Fsm.Globals.DeclareString(GameVariables.LocalStageName, stage);
        GameScenes.RegisterAll(world, new GameLaunchOptions { Autoplay = autoplay });
        world.LoadScene(PlayScene.Name);

        return (world, NewRenderer(world));
    }

    private static int Measure(string stage, int villagers, int limit, int runs, bool msaa, string? csv, string? screenshot)
    {
        var rows = new List<FrameRow>(limit * runs);
        int calls = 0, onTower = 0, collections0 = 0, collections1 = 0, collections2 = 0;
        string atlas = "";
        for (int run = 0; run < runs; run++)
        {
            var (world, renderer) = Open(stage);
            using var worldScope = world;
            using var rendererScope = renderer;
            var viewport = CanvasViewport.Fit(Width, Height);
            var recording = new DrawRecording();
            renderer.Calls.Recording = recording;

            for (int i = 0; i < WarmFrames && !world.QuitRequested; i++) GameFrame(world, renderer, recording, viewport);
            if (villagers > 0) StackVillagers(world, villagers, limit);
            var director = world.Find("StageFlow")?.GetComponent<StagePlayDirector>();

            GC.Collect();
            GC.WaitForPendingFinalizers();
            int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
            for (int f = 0; f < limit && !world.QuitRequested; f++)
            {
                bool inPlay = director is null || director.Outcome.Length == 0;
                FrameRow row;
                if ((f & 1) == 0)
                {
                    row = GameFrame(world, renderer, recording, viewport);
                    FloorFrame(recording, ref row);
                }
                else
                {
                    // The floor replays the last frame recorded, then the game draws the next one.
                    var floorFirst = default(FrameRow);
                    FloorFrame(recording, ref floorFirst);
                    row = GameFrame(world, renderer, recording, viewport);
                    row.FloorMs = floorFirst.FloorMs;
                    row.FloorPresentMs = floorFirst.FloorPresentMs;
                    row.FloorCpuMs = floorFirst.FloorCpuMs;
                    row.FloorPresentCpuMs = floorFirst.FloorPresentCpuMs;
                    row.FloorJitMethods = floorFirst.FloorJitMethods;
                }
                row.Calls = recording.Count;
                row.Run = run;
                row.InPlay = inPlay;
                rows.Add(row);
                calls = System.Math.Max(calls, recording.Count);
            }
            collections0 += GC.CollectionCount(0) - gen0;
            collections1 += GC.CollectionCount(1) - gen1;
            collections2 += GC.CollectionCount(2) - gen2;
            onTower = world.Find("StageFlow")?.GetComponent<StageTowerController>()?.SpawnPool?.ChildCount ?? 0;
            if (screenshot is not null && run == runs - 1) Screenshot(world, renderer, viewport, screenshot);
            atlas = $"{renderer.Fonts.GlyphCount} glyphs on {renderer.Fonts.PageCount} pages, {renderer.Fonts.Bytes / 1024 / 1024} MB, {renderer.Fonts.Rasterised} rasterised";
        }

        var game = rows.Select(r => r.GameMs).ToList();
        var floor = rows.Select(r => r.FloorMs).ToList();
        Console.WriteLine($"frame-bench {stage}{(villagers > 0 ? $" with {villagers} villagers stacked" : "")}, {Width}x{Height}, MSAA {(msaa ? "4x" : "off")}: " +
            $"{runs} run{(runs == 1 ? "" : "s")}, {game.Count} frames measured after {WarmFrames} warm-up frames each, up to {calls} draw calls a frame, {onTower} villagers on the tower at the end");
        Console.WriteLine($"{"",-30} {"median ms",10} {"p99 ms",10} {"max ms",10}");
        Row("game (update + draw)", game);
        Row("floor (bare replay)", floor);
        Row("  game: update", rows.Select(r => r.UpdateMs).ToList());
        Row("  game: draw calls issued", rows.Select(r => r.RenderMs).ToList());
        Row("  game: end of frame (swap)", rows.Select(r => r.PresentMs).ToList());
        Row("  floor: end of frame (swap)", rows.Select(r => r.FloorPresentMs).ToList());
        Console.WriteLine($"ratio game / floor      median {Percentile(game, 0.5) / Percentile(floor, 0.5):F3}   p99 {Percentile(game, 0.99) / Percentile(floor, 0.99):F3}");
        Allocations("allocated in play", rows.Where(r => r.InPlay).ToList());
        if (rows.Any(r => !r.InPlay)) Allocations("allocated on the result board", rows.Where(r => !r.InPlay).ToList());
        Console.WriteLine($"collections during the measured frames: gen0 {collections0}, gen1 {collections1}, gen2 {collections2}");
        Console.WriteLine($"font atlas: {atlas}");
        SlowestFrames(rows);
        if (csv != null) WriteFrames(csv, rows);
        return 0;
    }

    /// <summary>
    /// What the slowest 1% of each side's frames were made of, phase by phase (wall and the main
    /// thread's own CPU time), and how many frames the runtime compiled code in: the p99 is set
    /// by those frames, so this says where a gap between the two comes from.
    /// </summary>
    private static void SlowestFrames(List<FrameRow> rows)
    {
        int n = System.Math.Max(1, rows.Count / 100);
        var game = rows.OrderByDescending(r => r.GameMs).Take(n).ToList();
        var floor = rows.OrderByDescending(r => r.FloorMs).Take(n).ToList();
        static double Mean(List<FrameRow> l, Func<FrameRow, double> f) => l.Average(f);
        Console.WriteLine($"slowest 1% of game frames ({n}), mean ms: {Mean(game, r => r.GameMs):F3} = update {Mean(game, r => r.UpdateMs):F3} (CPU {Mean(game, r => r.UpdateCpuMs):F3}) + draw calls {Mean(game, r => r.RenderMs):F3} (CPU {Mean(game, r => r.RenderCpuMs):F3}) + swap {Mean(game, r => r.PresentMs):F3}; " +
            $"{game.Count(r => r.Bytes > 0)} allocated, {game.Count(r => r.JitMethods > 0)} compiled code; their floor {Mean(game, r => r.FloorMs):F3}");
        Console.WriteLine($"slowest 1% of floor frames ({n}), mean ms: {Mean(floor, r => r.FloorMs):F3} = replay {Mean(floor, r => r.FloorMs - r.FloorPresentMs):F3} (CPU {Mean(floor, r => r.FloorCpuMs):F3}) + swap {Mean(floor, r => r.FloorPresentMs):F3}; " +
            $"{floor.Count(r => r.FloorJitMethods > 0)} compiled code; their game {Mean(floor, r => r.GameMs):F3}");
        var gameCpu = rows.Select(r => r.UpdateCpuMs + r.RenderCpuMs + r.PresentCpuMs).ToList();
        var floorCpu = rows.Select(r => r.FloorCpuMs + r.FloorPresentCpuMs).ToList();
        Console.WriteLine($"main thread's CPU a frame: game median {Percentile(gameCpu, 0.5):F3} p99 {Percentile(gameCpu, 0.99):F3}, floor median {Percentile(floorCpu, 0.5):F3} p99 {Percentile(floorCpu, 0.99):F3} ms; " +
            $"code compiled in {rows.Count(r => r.JitMethods > 0)} game frames ({rows.Count(r => r.JitMainMethods > 0)} on the game's thread) and {rows.Count(r => r.FloorJitMethods > 0)} floor frames");
    }

    /// <summary>The last frame measured, drawn again and read back before it is shown, as a PNG.</summary>
    private static void Screenshot(World world, RaylibRenderer renderer, CanvasViewport viewport, string path)
    {
        Raylib.BeginDrawing();
        renderer.Draw(world, viewport);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        bool written = Raylib.ExportImage(image, Path.GetFullPath(path));
        Raylib.UnloadImage(image);
        Console.WriteLine(written ? $"screenshot of the last frame: {path}" : $"the screenshot could not be written to {path}");
    }

    private static void Allocations(string what, List<FrameRow> rows)
    {
        if (rows.Count == 0) return;
        var bytes = rows.Select(r => r.Bytes).ToList();
        Console.WriteLine($"{what}: median {Percentile(bytes.Select(b => (double)b).ToList(), 0.5):F0} B a frame, {bytes.Count(b => b > 0)} of {bytes.Count} frames allocated anything " +
            $"({bytes.Sum() / 1024.0:F1} KB in all, at most {bytes.Max()} B in one)");
    }

    /// <summary>What one measured frame cost the game, phase by phase, and its floor.</summary>
    private struct FrameRow
    {
        public double GameMs, UpdateMs, RenderMs, PresentMs, RenderCpuMs, FloorMs, FloorPresentMs;
        // The main thread's own CPU time of each phase, which waiting on a busy machine does not inflate.
        public double UpdateCpuMs, PresentCpuMs, FloorCpuMs, FloorPresentCpuMs;
        // Methods the runtime compiled (on any thread: tier-ups run on a thread of their own) while each side ran.
        public int JitMethods, FloorJitMethods, JitMainMethods;
        public long Bytes;
        public int Calls, Glyphs, Uploads, Run;
        public bool InPlay;
    }

    /// <summary>One row per measured frame, for finding what the slow ones did.</summary>
    private static void WriteFrames(string path, List<FrameRow> rows)
    {
        using var w = new StreamWriter(path);
        w.WriteLine("frame,game_ms,update_ms,render_ms,present_ms,render_cpu_ms,floor_ms,floor_present_ms,alloc_bytes,draw_calls,glyphs_rasterised,textures_uploaded,run,in_play,update_cpu_ms,present_cpu_ms,floor_cpu_ms,floor_present_cpu_ms,jit_methods,floor_jit_methods,jit_main_methods");
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            w.WriteLine(string.Create(inv, $"{i},{r.GameMs:F4},{r.UpdateMs:F4},{r.RenderMs:F4},{r.PresentMs:F4},{r.RenderCpuMs:F4},{r.FloorMs:F4},{r.FloorPresentMs:F4},{r.Bytes},{r.Calls},{r.Glyphs},{r.Uploads},{r.Run},{(r.InPlay ? 1 : 0)},{r.UpdateCpuMs:F4},{r.PresentCpuMs:F4},{r.FloorCpuMs:F4},{r.FloorPresentCpuMs:F4},{r.JitMethods},{r.FloorJitMethods},{r.JitMainMethods}"));
        }
        Console.WriteLine($"frames written to {path}");
    }

    /// <summary>
    /// What new characters cost, and what a full atlas costs a frame: two renderers draw the same
    /// stage frames in turns, one with the atlas the game builds, the other with
    /// <paramref name="count"/> characters more it had never seen (kanji from U+4E00 on), each
    /// added one by one at a size on screen and timed.
    /// </summary>
    private static int MeasureGlyphs(string stage, int count, int frames)
    {
        var (world, first) = Open(stage);
        using var worldScope = world;
        using var firstScope = first;
        using var second = NewRenderer(world);
        bool swap = Environment.GetEnvironmentVariable("GLYPH_BENCH_SWAP") == "1";
        var plain = swap ? second : first;
        var full = swap ? first : second;
        var viewport = CanvasViewport.Fit(Width, Height);
        for (int i = 0; i < WarmFrames; i++)
        {
            world.Step(Step);
            DrawOnly(plain, world, viewport);
            DrawOnly(full, world, viewport);
        }

        var atlas = full.Fonts;
        var add = new List<double>(count);
        int visible = 0, slow = 0, slowWithPage = 0;
        GlyphSet? set = null;
        foreach (int size in Environment.GetEnvironmentVariable("GLYPH_BENCH_SKIP") == "1" ? [] : new[] { 24, 48 })
        {
            set = atlas.SetFor(size);
            Raylib.BeginDrawing();
            for (int i = 0; i < count / 2; i++)
            {
                int cp = 0x4E00 + i + (size == 48 ? count / 2 : 0);
                if (set.Contains(cp)) continue;
                int pages = atlas.PageCount;
                long t = Stopwatch.GetTimestamp();
                var g = atlas.Get(set, cp);
                double ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                add.Add(ms);
                if (g.Visible) visible++;
                if (ms > 2)
                {
                    slow++;
                    if (atlas.PageCount != pages) slowWithPage++;
                }
            }
            Raylib.EndDrawing();
        }

        var withGame = new List<double>(frames);
        var withFull = new List<double>(frames);
        var cpuGame = new List<double>(frames);
        var cpuFull = new List<double>(frames);
        for (int f = 0; f < frames && !world.QuitRequested; f++)
        {
            world.Step(Step);
            if ((f & 1) == 0)
            {
                withGame.Add(DrawOnly(plain, world, viewport, cpuGame));
                withFull.Add(DrawOnly(full, world, viewport, cpuFull));
            }
            else
            {
                withFull.Add(DrawOnly(full, world, viewport, cpuFull));
                withGame.Add(DrawOnly(plain, world, viewport, cpuGame));
            }
        }
        Console.WriteLine($"glyph-bench {stage}, {Width}x{Height}: {add.Count} new characters ({visible} with ink) at 24 and 48 px; " +
            $"the full atlas holds {atlas.GlyphCount} glyphs on {atlas.PageCount} pages, {atlas.Bytes / 1024 / 1024} MB; the game's own {plain.Fonts.GlyphCount} on {plain.Fonts.PageCount}");
        Console.WriteLine($"{"",-30} {"median ms",10} {"p99 ms",10} {"max ms",10}");
        Row("one new character", add);
        Console.WriteLine($"{slow} of {add.Count} new characters took over 2 ms ({slowWithPage} of them opened a new page)");
        Row($"frame, the game's atlas", withGame);
        Row($"frame, with {count} more", withFull);
        Console.WriteLine($"ratio full / game's atlas      median {Percentile(withFull, 0.5) / Percentile(withGame, 0.5):F3}   p99 {Percentile(withFull, 0.99) / Percentile(withGame, 0.99):F3}");
        // The main thread's own CPU time for the drawing, which waiting on a busy machine does not inflate.
        Row("draw CPU, the game's atlas", cpuGame);
        Row($"draw CPU, with {count} more", cpuFull);
        Console.WriteLine($"ratio of draw CPU               median {Percentile(cpuFull, 0.5) / Percentile(cpuGame, 0.5):F3}   p99 {Percentile(cpuFull, 0.99) / Percentile(cpuGame, 0.99):F3}");
        return 0;
    }

    private static RaylibRenderer NewRenderer(World world)
    {
        var texts = RaylibPlatform.GameTexts(world).ToList();
        var main = FontFace.Open(Path.Combine(world.Resources.Root, RaylibPlatform.FontResource), texts);
        var latinPath = Path.Combine(world.Resources.Root, RaylibPlatform.LatinFontResource);
        var latin = File.Exists(latinPath) ? FontFace.Open(latinPath, [texts[0][..(0x7F - 0x20)]]) : null;
        return new RaylibRenderer(main, new TextureCache(world.Log), latin);
    }

    private static double DrawOnly(RaylibRenderer renderer, World world, CanvasViewport viewport, List<double>? cpu = null)
    {
        long start = Stopwatch.GetTimestamp();
        double cpuStart = ThreadCpu.Milliseconds();
        Raylib.BeginDrawing();
        renderer.Draw(world, viewport);
        Rlgl.DrawRenderBatchActive();
        cpu?.Add(ThreadCpu.Milliseconds() - cpuStart);
        Raylib.EndDrawing();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static FrameRow GameFrame(World world, RaylibRenderer renderer, DrawRecording recording, CanvasViewport viewport)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long jit = System.Runtime.JitInfo.GetCompiledMethodCount(), jitMain = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        double cpuStart = ThreadCpu.Milliseconds();
        long start = Stopwatch.GetTimestamp();
        world.Step(Step);
        long stepped = Stopwatch.GetTimestamp();
        double cpuStepped = ThreadCpu.Milliseconds();
        int glyphs = renderer.Fonts.Rasterised, uploads = renderer.TextureUploads;
        recording.Clear();
        Raylib.BeginDrawing();
        renderer.Draw(world, viewport);
        long drawn = Stopwatch.GetTimestamp();
        double cpuDrawn = ThreadCpu.Milliseconds();
        Raylib.EndDrawing();
        long end = Stopwatch.GetTimestamp();
        double cpuEnd = ThreadCpu.Milliseconds();
        return new FrameRow
        {
            GameMs = Stopwatch.GetElapsedTime(start, end).TotalMilliseconds,
            UpdateMs = Stopwatch.GetElapsedTime(start, stepped).TotalMilliseconds,
            RenderMs = Stopwatch.GetElapsedTime(stepped, drawn).TotalMilliseconds,
            PresentMs = Stopwatch.GetElapsedTime(drawn, end).TotalMilliseconds,
            UpdateCpuMs = cpuStepped - cpuStart,
            RenderCpuMs = cpuDrawn - cpuStepped,
            PresentCpuMs = cpuEnd - cpuDrawn,
            Glyphs = renderer.Fonts.Rasterised - glyphs,
            Uploads = renderer.TextureUploads - uploads,
            Bytes = GC.GetAllocatedBytesForCurrentThread() - bytes,
            JitMethods = (int)(System.Runtime.JitInfo.GetCompiledMethodCount() - jit),
            JitMainMethods = (int)(System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jitMain),
        };
    }

    private static void FloorFrame(DrawRecording recording, ref FrameRow row)
    {
        long jit = System.Runtime.JitInfo.GetCompiledMethodCount(), jitMain = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        double cpuStart = ThreadCpu.Milliseconds();
        long start = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        recording.Replay();
        long drawn = Stopwatch.GetTimestamp();
        double cpuDrawn = ThreadCpu.Milliseconds();
        Raylib.EndDrawing();
        long end = Stopwatch.GetTimestamp();
        double cpuEnd = ThreadCpu.Milliseconds();
        row.FloorMs = Stopwatch.GetElapsedTime(start, end).TotalMilliseconds;
        row.FloorPresentMs = Stopwatch.GetElapsedTime(drawn, end).TotalMilliseconds;
        row.FloorCpuMs = cpuDrawn - cpuStart;
        row.FloorPresentCpuMs = cpuEnd - cpuDrawn;
        row.FloorJitMethods = (int)(System.Runtime.JitInfo.GetCompiledMethodCount() - jit);
    }

    /// <summary>A tall tower at once: villagers stacked under "SpawnPool" as landing puts them there, each with its picture and hop.</summary>
    private static void StackVillagers(World world, int count, int frames)
    {
        var tower = world.Find("StageFlow")!.GetComponent<StageTowerController>()!;
        // The stage goes on however tall the tower: no treasure ends it.
        tower.TreasureVillagers = int.MaxValue;
        var pool = tower.SpawnPool!;
        var catalog = VillagerCatalog.StarterNumbers;
        for (int i = 0; i < count; i++)
        {
            var villager = VillagerCatalog.Find(catalog[i % catalog.Count])!;
            var top = tower.TopPosition;
            var go = new GameObject(villager.ObjectName + "(Clone)");
            var body = new GameObject("Body");
            body.Transform.SetParent(go.Transform, false);
            var sprite = body.AddComponent<SpriteRenderer>();
            sprite.SortingOrder = 10;
            var tex = Resources.Load<TempoTower.Runtime.Texture2D>(villager.PicturePath)!;
            sprite.Sprite = Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f), tex.Height / StageTowerController.VillagerSpriteHeight);
            body.AddComponent<CharacerAnimation>();
            go.Transform.SetParent(pool, true);
            go.Transform.Position = new Vector3(top.X, top.Y + StageTowerController.VillagerHeight * 0.5f, 0f);
        }
        // A tower that never ends has the villagers it will use in the measured frames made now,
        // as a stage has its own made when it starts. Each idle one costs the frame's lists a
        // little, so not many more than are used: the perfect autoplay lands one about every 50
        // frames; one every 30 leaves room, and a pool that runs dry shows in the bytes allocated.
        tower.Reserve(frames / 30 + 2);
        world.Find("StageFlow")!.GetComponent<StageHud>()?.PrepareCounts();
    }

    private static void Row(string name, List<double> values) =>
        Console.WriteLine(values.Count == 0 ? $"{name,-30} (none)" : $"{name,-30} {Percentile(values, 0.5),10:F3} {Percentile(values, 0.99),10:F3} {values.Max(),10:F3}");

    internal static double Percentile(List<double> values, double p)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[System.Math.Min(sorted.Count - 1, (int)(sorted.Count * p))];
    }
}

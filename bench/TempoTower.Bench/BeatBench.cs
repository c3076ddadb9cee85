using System.Diagnostics;
using TempoTower.Desktop.Platform;
using TempoTower.Game;
using TempoTower.Game.Scenes.Play;
using TempoTower.Game.Stage;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Bench;

/// <summary>
/// The beat against the music it follows.
///   beat-drift: headless, three minutes of uneven frames (8 to 33 ms, seeded) with 19 tempo
///     steps made the way the judgement makes them (6 bpm up, "wait_time_for_bpm" = 60 / bpm),
///     in the play scene (its live tune) and with a plain looping clip; the beat at the end
///     against the ideal count of the music's own time through the same steps.
///   beat-realtime: the play scene on the machine's real sound device (run it against a private
///     PulseAudio null sink), 60 frames a second for SECONDS: the beat clock's music time and the
///     device's raw position against the real clock since the music started, each less its
///     median offset (the output's latency), as p50 / p99 / max of the distance.
///     dotnet run -c Release --project bench/TempoTower.Bench -- beat-drift | beat-realtime [SECONDS]
/// </summary>
public static class BeatBench
{
    private const int Steps = 19;
    private const double Seconds = 180;

    public static int Drift()
    {
        Console.WriteLine($"beat over {Seconds} s of uneven frames with {Steps} tempo steps: distance from the ideal beat at the end");
        var (tuneMs, tuneChanges) = DriftRun(useTune: true);
        Console.WriteLine($"  play scene, live tune     {tuneChanges} steps   {tuneMs,10:F6} ms");
        var (clipMs, clipChanges) = DriftRun(useTune: false);
        Console.WriteLine($"  plain clip, beat clock    {clipChanges} steps   {clipMs,10:F6} ms");
        bool ok = System.Math.Abs(tuneMs) <= 0.1 && System.Math.Abs(clipMs) <= 0.1;
        Console.WriteLine(ok ? "within 0.1 ms of the ideal beat" : "over 0.1 ms off the ideal beat");
        return 0;
    }

    /// <summary>Writes the tempo the way the judgement does, at given frames, and notes the music's time of each write.</summary>
    private sealed class TempoStepper : Behaviour
    {
        public readonly List<(double Heard, double Wait)> Changes = new();
        public AudioSource? Music;
        public double NextAt = 9;
        private FsmFloat? _bpm, _wait;
        private double _last, _loops;

        protected internal override void Update()
        {
            if (Music is null || Changes.Count >= Steps) return;
            double heard = GameObject.World.Audio.GetTime(Music);
            if (heard < _last) _loops += Music.Clip!.Length;
            _last = heard;
            if (heard + _loops < NextAt) return;
            NextAt += 9;
            var g = FsmVariables.GlobalVariables;
            _bpm ??= g.GetFsmFloat(GameVariables.Bpm);
            _wait ??= g.GetFsmFloat(GameVariables.WaitTimeForBpm);
            _bpm.Value += 6f;
            _wait.Value = 60f / _bpm.Value;
            Changes.Add((heard, _wait.Value));
        }
    }

    private static (double OffMs, int Changes) DriftRun(bool useTune)
    {
        using var world = World.CreateCurrent();
        world.Log.MinimumLevel = LogLevel.Warning;
        world.DataDirectory = Directory.CreateTempSubdirectory("tt-beat-bench-").FullName;
        StageBeatClock clock;
        AudioSource music;
        if (useTune)
        {
            // No autoplay: the villager swings on and the only tempo steps are the stepper's.
            world.Fsm.Globals.DeclareString(GameVariables.LocalStageName, "Stage5");
            GameScenes.RegisterAll(world, new GameLaunchOptions());
            world.LoadScene(PlayScene.Name);
            world.Step(1f / 60f);
            world.Step(1f / 60f);
            clock = world.Find("StageFlow")!.GetComponent<StageBeatClock>()!;
            music = clock.Music!;
        }
        else
        {
            var g = world.Fsm.Globals;
            g.DeclareFloat(GameVariables.Bpm, 120f);
            g.DeclareFloat(GameVariables.WaitTimeForBpm, 0.5f);
            var bgm = new GameObject("BGM");
            music = bgm.AddComponent<AudioSource>();
            music.Clip = new AudioClip("loop", 41.3f);
            music.Loop = true;
            clock = new GameObject("Flow").AddComponent<StageBeatClock>();
            clock.Music = music;
            music.Play();
            world.Step(1f / 60f);
        }
        var stepper = new GameObject("Stepper").AddComponent<TempoStepper>();
        stepper.Music = music;
        double startWait = FsmVariables.GlobalVariables.GetFsmFloat(GameVariables.WaitTimeForBpm).Value;
        double startHeard = world.Audio.GetTime(music);
        double startBeats = clock.Beats;
        double heardSoFar = startHeard, lastRaw = startHeard;
        var random = new Random(13);
        while (heardSoFar - startHeard < Seconds)
        {
            world.Step((float)(0.008 + random.NextDouble() * 0.025));
            double raw = world.Audio.GetTime(music);
            // The clip loops; its time is counted on across the loops.
            heardSoFar += raw >= lastRaw ? raw - lastRaw : raw + (music.Clip!.Length - lastRaw);
            lastRaw = raw;
        }
        // The ideal: the music's own time, counted at each tempo from the moment it was set.
        double ideal = startBeats, from = startHeard, wait = startWait;
        double unwrap = 0, previous = startHeard;
        foreach (var (heard, next) in stepper.Changes)
        {
            if (heard < previous) unwrap += music.Clip!.Length;
            previous = heard;
            ideal += (heard + unwrap - from) / wait;
            from = heard + unwrap;
            wait = next;
        }
        ideal += (heardSoFar - from) / wait;
        return ((clock.Beats - ideal) * wait * 1000, stepper.Changes.Count);
    }

    public static int RealTime(string[] args)
    {
        double seconds = args.Length > 0 ? double.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 60;
        using var world = World.CreateCurrent();
        world.Log.MinimumLevel = LogLevel.Warning;
        world.DataDirectory = Directory.CreateTempSubdirectory("tt-beat-bench-").FullName;
        using var device = DesktopAudioDevice.TryOpen(world.Log);
        if (device is null)
        {
            Console.Error.WriteLine("beat-realtime needs a sound device (a PulseAudio null sink will do)");
            return 1;
        }
        world.Audio = device;
        world.Fsm.Globals.DeclareString(GameVariables.LocalStageName, "Stage5");
        GameScenes.RegisterAll(world, new GameLaunchOptions());
        world.LoadScene(PlayScene.Name);

        var watch = Stopwatch.StartNew();
        double last = 0, musicStart = double.NaN;
        var clockOff = new List<double>();
        var deviceOff = new List<double>();
        StageBeatClock? clock = null;
        while (true)
        {
            double now = watch.Elapsed.TotalSeconds;
            world.Step((float)(now - last));
            last = now;
            clock ??= world.Find("StageFlow")?.GetComponent<StageBeatClock>();
            if (clock is not null && clock.MusicTime > 0)
            {
                if (double.IsNaN(musicStart)) musicStart = now;
                double real = now - musicStart;
                if (real > 2)
                {
                    clockOff.Add(clock.MusicTime - real);
                    deviceOff.Add(clock.DeviceTime - real);
                }
                if (real > seconds + 2) break;
            }
            // A frame of about 16.7 ms, as a vsynced window gives.
            double next = (System.Math.Floor(now * 60) + 1) / 60;
            while (watch.Elapsed.TotalSeconds < next) Thread.Sleep(1);
        }
        Console.WriteLine($"beat on the real sound device over {seconds:F0} s at 60 frames a second ({clockOff.Count} frames), distance from real time less the median offset:");
        Console.WriteLine($"{"",-26} {"from real time less its median offset",-39}   {"from real time at the sound card's rate",-36}");
        Console.WriteLine($"{"",-26} {"p50 ms",8} {"p99 ms",8} {"max ms",8} {"offset ms",10}   {"p50 ms",8} {"p99 ms",8} {"max ms",8} {"rate ppm",9}");
        Report("beat clock (interpolated)", clockOff);
        Report("device position (raw)", deviceOff);
        if (Environment.GetEnvironmentVariable("BEAT_BENCH_DUMP") is { Length: > 0 } dump)
            File.WriteAllLines(dump, clockOff.Select((c, i) => $"{c * 1000:F3},{deviceOff[i] * 1000:F3}"));
        return 0;
    }

    private static void Report(string name, List<double> offsets)
    {
        var sorted = offsets.OrderBy(v => v).ToList();
        double median = sorted[sorted.Count / 2];
        var distance = offsets.Select(v => System.Math.Abs(v - median) * 1000).ToList();
        // The sound card's clock runs at its own rate (a null sink's a little off the machine's):
        // the music heard follows it, so the distance that counts is from real time at that rate.
        var (slope, fitted) = Fit(offsets);
        Console.WriteLine($"{name,-26} {FrameBench.Percentile(distance, 0.5),8:F2} {FrameBench.Percentile(distance, 0.99),8:F2} {distance.Max(),8:F2} {median * 1000,10:F1}   " +
            $"{FrameBench.Percentile(fitted, 0.5),8:F2} {FrameBench.Percentile(fitted, 0.99),8:F2} {fitted.Max(),8:F2} {slope * 1e6,9:F0}");
    }

    /// <summary>The least-squares line through the offsets by frame: its slope (seconds a second at 60 frames a second) and each offset's distance from it in ms.</summary>
    private static (double Slope, List<double> Distance) Fit(List<double> offsets)
    {
        int n = offsets.Count;
        double mx = (n - 1) / 2.0, my = offsets.Average(), sxy = 0, sxx = 0;
        for (int i = 0; i < n; i++)
        {
            sxy += (i - mx) * (offsets[i] - my);
            sxx += (i - mx) * (i - mx);
        }
        double b = sxx > 0 ? sxy / sxx : 0;
        var distance = new List<double>(n);
        for (int i = 0; i < n; i++) distance.Add(System.Math.Abs(offsets[i] - (my + b * (i - mx))) * 1000);
        return (b * 60, distance);
    }
}

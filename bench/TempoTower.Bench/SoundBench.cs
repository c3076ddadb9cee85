using System.Diagnostics;
using System.Runtime.InteropServices;
using TempoTower.Desktop.Platform;
using TempoTower.Game;
using TempoTower.Game.Preferences;
using TempoTower.Game.Scenes.Play;
using TempoTower.Game.Stage;
using TempoTower.Runtime;
using TempoTower.Testing.Sound;

namespace TempoTower.Bench;

/// <summary>
/// The beat by ear: a stage played by the perfect autoplay through the game's real sound output into a
/// PulseAudio null sink of its own, recorded from the sink's monitor, for SECONDS (default 180):
/// the tower never reaches its treasure, so the stage runs on through its tempo steps; from three
/// steps up, each further step is calmed by a whistle a few beats later. The music's beat onsets in the recording are set
/// against the moments the swing reached each beat (the run's beat log, on the same monotonic
/// clock as the recording). Then a shorter run with the music silent sets each judged drop's
/// sound against its judgement.
///   dotnet run -c Release --project bench/TempoTower.Bench -- sound [SECONDS] [--stage NAME]
/// Goals: heard beat to swing beat median at most 5 ms and largest at most 15 ms; drop sound
/// within 30 ms of its judgement. SOUND_BENCH_DUMP=FILE writes each beat's offset as CSV.
/// </summary>
public static class SoundBench
{
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    public static int Run(string[] args)
    {
        double seconds = 180;
        string stage = "Stage1";
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--stage" && i + 1 < args.Length) stage = args[++i];
            else seconds = double.Parse(args[i], System.Globalization.CultureInfo.InvariantCulture);
        }
        if (!SoundServer.Available)
        {
            Console.Error.WriteLine($"sound needs a PulseAudio server: {SoundServer.Missing}");
            return 1;
        }
        using var sink = SoundServer.CreateSink();
        // The sound output takes its sink from the process's own environment when it opens.
        SetEnv("PULSE_SINK", sink.Name, 1);

        var beats = Play(sink, stage, seconds, music: 1f, effects: 0f, out var beatRun);
        var drops = Play(sink, stage, System.Math.Min(seconds, 45), music: 0f, effects: 1f, out var dropRun);

        // ----- the beat -----
        var bpms = beatRun.Beats.Select(b => b.Bpm).ToList();
        int steps = 0, whistles = 0;
        for (int i = 1; i < bpms.Count; i++)
        {
            if (bpms[i] > bpms[i - 1]) steps++;
            else if (bpms[i] < bpms[i - 1]) whistles++;
        }
        var offsets = new List<double>();
        int missing = 0;
        foreach (var b in beatRun.Beats.Where(b => b.Beat >= 1))
        {
            if (beats.OnsetBetween(b.Clock - 0.05, b.Clock + 0.05) is { } heard) offsets.Add((heard - b.Clock) * 1000);
            else missing++;
        }
        var distance = offsets.Select(System.Math.Abs).Order().ToList();
        if (Environment.GetEnvironmentVariable("SOUND_BENCH_DUMP") is { Length: > 0 } dump)
            File.WriteAllLines(dump, beatRun.Beats.Where(b => b.Beat >= 1).Select(b => $"{b.Beat},{b.Bpm},{b.Clock - beatRun.Beats[0].Clock:F3},{(beats.OnsetBetween(b.Clock - 0.05, b.Clock + 0.05) is { } h ? ((h - b.Clock) * 1000).ToString("F2") : "-")}"));
        Console.WriteLine($"beat: {stage} by the perfect autoplay, {beatRun.Beats.Count} beats over {beatRun.Seconds:F0} s, {steps} tempo steps and {whistles} whistles ({bpms.Min():F0} to {bpms.Max():F0} bpm)");
        Console.WriteLine($"      output {beatRun.Output}");
        Console.WriteLine($"      heard beat minus the swing's beat: median {Median(offsets):F2} ms; distance median {Median(distance):F2} ms, p95 {Pct(distance, 0.95):F2} ms, max {distance.DefaultIfEmpty().Max():F2} ms; {missing} beats not found");
        bool beatGoal = distance.Count > 0 && Median(distance) <= 5 && distance.Max() <= 15 && steps >= 3 && whistles >= 1;

        // ----- the drop sounds -----
        var delays = new List<double>();
        int unheard = 0;
        foreach (var d in dropRun.Drops)
        {
            if (drops.OnsetBetween(d.Clock - 0.01, d.Clock + 0.15, ratio: 3) is { } heard) delays.Add((heard - d.Clock) * 1000);
            else unheard++;
        }
        var sorted = delays.Order().ToList();
        Console.WriteLine($"drop: {dropRun.Drops.Count} judged drops over {dropRun.Seconds:F0} s; sound start after the judgement: median {Median(sorted):F2} ms, p95 {Pct(sorted, 0.95):F2} ms, max {sorted.DefaultIfEmpty().Max():F2} ms; {unheard} not found");
        Console.WriteLine($"      output {dropRun.Output}");
        bool dropGoal = sorted.Count > 0 && sorted.Max() <= 30;
        Console.WriteLine($"goals: beat {(beatGoal ? "met" : "NOT met")}, drop sound {(dropGoal ? "met" : "NOT met")} (figures from a shared, busy machine)");
        return 0;
    }

    private sealed record RunLog(IReadOnlyList<BeatMark> Beats, IReadOnlyList<DropMark> Drops, double Seconds, string Output);

    private static Recording Play(PrivateSink sink, string stage, double seconds, float music, float effects, out RunLog log)
    {
        using var world = World.CreateCurrent();
        world.Log.MinimumLevel = LogLevel.Info;
        var lines = new CaptureLogSink();
        world.Log.AddSink(lines);
        world.DataDirectory = Directory.CreateTempSubdirectory("tt-sound-bench-").FullName;
        world.Prefs.SetFloat(SoundSettings.MusicVolumeKey, music);
        world.Prefs.SetFloat(SoundSettings.EffectsVolumeKey, effects);
        var device = DesktopAudioDevice.TryOpen(world.Log) ?? throw new InvalidOperationException("no sound device: is PULSE_SERVER right?");
        world.Audio = device;
        world.Fsm.Globals.DeclareString(GameVariables.LocalStageName, stage);
        GameScenes.RegisterAll(world, new GameLaunchOptions { Autoplay = "perfect" });

        using var recorder = sink.Record();
        recorder.WaitUntilRunning();
        world.LoadScene(PlayScene.Name);
        var watch = Stopwatch.StartNew();
        double last = 0, start = double.NaN;
        StageTowerController? tower = null;
        StageItems? items = null;
        FsmFloatWatch? bpm = null;
        double lastStep = 0;
        while (!world.QuitRequested)
        {
            double now = watch.Elapsed.TotalSeconds;
            world.Step((float)(now - last));
            last = now;
            if (tower is null && world.Find("StageFlow") is { } flow)
            {
                tower = flow.GetComponent<StageTowerController>();
                items = flow.GetComponent<StageItems>();
            }
            if (tower is not null)
            {
                // The treasure is out of reach: the stage goes on through its steps.
                tower.TreasureVillagers = int.MaxValue;
                bpm ??= new FsmFloatWatch(world.Fsm.Globals.GetFsmFloat(GameVariables.Bpm).Value);
                float b = world.Fsm.Globals.GetFsmFloat(GameVariables.Bpm).Value;
                if (b > bpm.Last) lastStep = now;
                bpm.Last = b;
                // Once three steps up, a whistle a few beats after each further step: the tempo is
                // heard faster before it is calmed, and the run stays at tempos a player plays.
                if (b >= items?.StartBpm + 18 && now - lastStep > 2.5 && items is not null)
                {
                    var held = world.Fsm.Globals.GetFsmInt(GameVariables.WhistleNum);
                    if (held.Value == 0) held.Value = 1;
                    items.UseWhistle();
                    bpm.Last = world.Fsm.Globals.GetFsmFloat(GameVariables.Bpm).Value;
                }
            }
            if (double.IsNaN(start) && world.Timeline.Beats.Count > 0) start = now;
            if (!double.IsNaN(start) && now - start > seconds) break;
            double next = (System.Math.Floor(now * 60) + 1) / 60;
            while (watch.Elapsed.TotalSeconds < next) Thread.Sleep(1);
        }
        Thread.Sleep(300);
        var audio = recorder.Stop();
        device.Dispose();
        // The output's own line from the run's end: its latency, and its buffer after any underruns.
        string output = lines.Messages(LogLevel.Info).LastOrDefault(m => m.StartsWith("Audio output", StringComparison.Ordinal)) ?? "";
        log = new RunLog(world.Timeline.Beats.ToList(), world.Timeline.Drops.ToList(), double.IsNaN(start) ? 0 : last - start, output);
        world.Audio = new NullAudioDevice(world.Clock);
        return audio;
    }

    private sealed class FsmFloatWatch(float last)
    {
        public float Last { get; set; } = last;
    }

    private static double Median(List<double> v) => v.Count == 0 ? double.NaN : v.Order().ElementAt(v.Count / 2);

    private static double Pct(List<double> sorted, double p) => sorted.Count == 0 ? double.NaN : sorted[System.Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];
}

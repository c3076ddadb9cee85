using System.Diagnostics;
using System.Text.Json;
using TempoTower.Game.Preferences;
using TempoTower.Game.Replay;
using TempoTower.Runtime;
using TempoTower.Testing.Sound;

namespace TempoTower.Desktop.Tests.Sound;

/// <summary>
/// One run of the game recorded through a null sink of its own: the host plays a stage by
/// autoplay with the volumes given, writes its report, and the recording of what it played
/// comes back with the report's beats and judged drops.
/// </summary>
internal sealed record GameRecording(Recording Audio, IReadOnlyList<GameRecording.Beat> Beats, IReadOnlyList<GameRecording.Drop> Drops, string Output)
{
    /// <summary>The replays the run kept in its data folder (a stage played to its end keeps one).</summary>
    public IReadOnlyList<StageReplay> Replays { get; init; } = [];

    /// <summary>The stage's broadcasts in order, each with its frame: how far the stage got.</summary>
    public IReadOnlyList<(string Name, int Frame)> Events { get; init; } = [];

    /// <summary>
    /// For a failure message: how far the run got (its beats, drops and broadcasts), where the
    /// recording heard sound, and the host's log.
    /// </summary>
    public string Describe()
    {
        var loud = Enumerable.Range(0, (int)((Audio.EndClock - Audio.StartClock) / 0.5))
            .Select(i => Audio.StartClock + i * 0.5).FirstOrDefault(t => Audio.Rms(t, t + 0.5) > 1e-3, double.NaN);
        string first = Beats.Count > 0 ? $"beat {Beats[0].Number} at clock {Beats[0].Clock:F3} (music {Beats[0].MusicTime:F3})" : "no beat";
        string stalled = Stall is var (from, to) ? $"; the server stopped from {from:F3} to {to:F3}" : "";
        return $"{Beats.Count} beats ({first}), {Drops.Count} judged drops, {Replays.Count} replays kept{stalled}; "
            + $"recorded {Audio.StartClock:F3} to {Audio.EndClock:F3}, first sound at {loud:F3}; "
            + $"broadcasts: {string.Join(", ", Events.Take(12).Select(e => $"{e.Name}@{e.Frame}"))}{(Events.Count > 12 ? ", …" : "")}\n{Output}";
    }

    public readonly record struct Beat(long Number, double MusicTime, double Clock, double Bpm);

    public readonly record struct Drop(string Judgement, double MusicTime, double Clock);

    /// <summary>The judged drops whose sound had time to be heard before the game quit.</summary>
    public IReadOnlyList<Drop> HeardDrops => Drops.Where(d => d.Clock < Audio.EndClock - 0.6).ToList();

    /// <summary>The moment the music started: beat 0, one beat before beat 1.</summary>
    public double MusicStart => Beats.First(b => b.Number >= 1) is var b1 ? b1.Clock - b1.Number * 60.0 / b1.Bpm : 0;

    /// <summary>The monotonic clock (seconds) at which the server was stopped and let go on again, when the run asked for a stall.</summary>
    public (double From, double To)? Stall { get; init; }

    /// <param name="serverStall">Stops the sound server for this long as soon as the game's stream plays into the sink (its process must be ours).</param>
    public static GameRecording Play(string stage, int frames, float music, float effects, string autoplay = "perfect", TimeSpan serverStall = default)
    {
        var dir = Directory.CreateTempSubdirectory("tt-sound-").FullName;
        try
        {
            var data = Path.Combine(dir, "data");
            using (var prefs = new FilePreferenceStore(data))
            {
                prefs.SetFloat(SoundSettings.MusicVolumeKey, music);
                prefs.SetFloat(SoundSettings.EffectsVolumeKey, effects);
                prefs.Save();
            }
            var report = Path.Combine(dir, "report.json");
            using var sink = SoundServer.CreateSink();
            using var recorder = sink.Record();
            recorder.WaitUntilRunning();
            var stall = serverStall > TimeSpan.Zero ? StallWhenPlaying(sink.Name, serverStall) : null;
            var (code, output) = RunHost(sink.Name, "--scene", "Play", "--stage", stage, "--autoplay", autoplay, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--report", report, "--data-dir", data);
            // The last sounds are still on their way through the output.
            Thread.Sleep(300);
            (double, double)? stalled = stall?.Result;
            var audio = recorder.Stop();
            Assert.True(code == 0, $"the host exited with {code}:\n{output}");
            Assert.DoesNotContain("No audio device", output);
            // With a server there, the game writes its mix to a stream of its own, not through Raylib's device.
            Assert.Contains("Audio output: PulseAudio stream", output);
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            var m = doc.RootElement.GetProperty("music");
            var beats = m.GetProperty("beats").EnumerateArray()
                .Select(b => new Beat(b.GetProperty("beat").GetInt64(), b.GetProperty("music_time").GetDouble(), b.GetProperty("clock").GetDouble(), b.GetProperty("bpm").GetDouble())).ToList();
            var drops = m.GetProperty("drops").EnumerateArray()
                .Select(d => new Drop(d.GetProperty("judgement").GetString()!, d.GetProperty("music_time").GetDouble(), d.GetProperty("clock").GetDouble())).ToList();
            var events = doc.RootElement.GetProperty("events").EnumerateArray()
                .Select(e => (e.GetProperty("name").GetString()!, e.GetProperty("frame").GetInt32())).ToList();
            var replays = new ReplayLibrary(data).Folder;
            var kept = Directory.Exists(replays) ? Directory.GetFiles(replays, "*" + ReplayLibrary.Extension).Order(StringComparer.Ordinal).Select(ReplayFile.Read).ToList() : [];
            return new GameRecording(audio, beats, drops, output) { Replays = kept, Events = events, Stall = stalled };
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static Task<(double, double)> StallWhenPlaying(string sink, TimeSpan length)
    {
        int server = SoundServer.OwnServerProcess() ?? throw new InvalidOperationException("the sound server's process is not ours to stop (PULSE_SERVER must name its socket)");
        return Task.Factory.StartNew(() =>
        {
            var waited = Stopwatch.StartNew();
            while (!SoundServer.Plays(sink))
            {
                if (waited.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("the game's stream never played into the sink");
                Thread.Sleep(5);
            }
            double from = MusicTimeline.Now;
            SoundServer.Stall(server, length);
            return (from, MusicTimeline.Now);
        }, TaskCreationOptions.LongRunning);
    }

    private static (int Code, string Output) RunHost(string sink, params string[] args)
    {
        var host = Path.Combine(AppContext.BaseDirectory, "TempoTower.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(host);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["PULSE_SINK"] = sink;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the host did not finish in 120 s");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}

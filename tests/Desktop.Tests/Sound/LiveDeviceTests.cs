using System.Diagnostics;
using System.Runtime.InteropServices;
using TempoTower.Desktop.Platform;
using TempoTower.Runtime;
using TempoTower.Testing.Sound;

namespace TempoTower.Desktop.Tests.Sound;

/// <summary>
/// The game's sound device driven in-process and recorded from a null sink of its own: which
/// output plays the mix, that what it reports as heard is what the recording hears, and that a
/// tune falls silent on pause and, on resume, goes on from the very place it was held.
/// </summary>
[Collection(SoundCollection.Name)]
public sealed class LiveDeviceTests
{
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    private const double Bpm = 120, Beat = 60 / Bpm;

    [Fact]
    public void Pause_silences_the_music_and_resume_goes_on_from_the_same_place()
    {
        if (!SoundTests.Require()) return;
        using var sink = SoundServer.CreateSink();
        using var world = World.CreateCurrent();
        using var device = Open(world, sink, server: null);
        var source = Clicks(world);

        using var recorder = sink.Record();
        recorder.WaitUntilRunning();
        source.Play();
        Run(world, 1.3);
        double pausedAt = Now();
        source.Pause();
        double heldAt = source.Time;
        Run(world, 1.0);
        Assert.Equal(heldAt, source.Time, 3);
        double resumedAt = Now();
        source.Resume();
        Run(world, 1.3);
        double endedAt = Now(), heardAtEnd = source.Time;
        var audio = recorder.Stop();
        source.Stop();

        var before = Onsets(audio, pausedAt - 1.3, pausedAt);
        var after = Onsets(audio, resumedAt, endedAt);
        Assert.True(before.Count >= 2 && after.Count >= 2, $"clicks before the pause: {before.Count}, after: {after.Count}");
        // Silent while held: from a little after the pause (what was already on its way plays out) to the resume.
        Assert.True(audio.Rms(pausedAt + 0.1, resumedAt) < 1e-4, "sound while paused");
        // On each side the clicks keep the beat.
        foreach (var side in new[] { before, after })
            for (int i = 1; i < side.Count; i++) Assert.InRange(side[i] - side[i - 1], Beat - 0.003, Beat + 0.003);
        // Across the pause the beat goes on as if the pause were cut out: one beat plus the time held.
        // The output takes a pause and a resume at its next request each (a period, about 10 ms),
        // and a busy machine adds its own delay; a tune started over or skipped ahead lands elsewhere.
        double across = after[0] - before[^1] - (resumedAt - pausedAt);
        Assert.InRange(across, Beat - 0.03, Beat + 0.03);
        // And the heard position went on from where it was held, by the time played since.
        Assert.InRange(heardAtEnd - heldAt, 1.3 - 0.1, 1.3 + 0.05);
    }

    [Theory]
    // The stream reports its latency after every write: what it says is heard is heard within a few ms.
    [InlineData(null, "PulseAudio", 6)]
    // Our own stream cannot connect there, but Raylib's device still finds the server the environment
    // names; its latency is an estimate from the device's requests, so it is held less tightly.
    [InlineData("unix:/nonexistent/pulse", "Raylib", 10)]
    public void The_mix_plays_through_our_own_stream_where_the_server_answers_else_through_Raylibs_device_and_is_heard_where_it_says(string? server, string output, double medianMs)
    {
        if (!SoundTests.Require()) return;
        using var sink = SoundServer.CreateSink();
        using var world = World.CreateCurrent();
        var lines = new CaptureLogSink();
        world.Log.MinimumLevel = LogLevel.Info;
        world.Log.AddSink(lines);
        using var device = Open(world, sink, server);
        Assert.Equal(output, device.OutputName);
        Assert.Equal(server is not null, lines.Messages(LogLevel.Info).Any(m => m.StartsWith("No PulseAudio server", StringComparison.Ordinal)));
        var source = Clicks(world);

        using var recorder = sink.Record();
        recorder.WaitUntilRunning();
        source.Play();
        var heard = new List<(double Clock, double Time)>();
        Run(world, 2.2, () => heard.Add((Now(), source.Time)));
        var audio = recorder.Stop();
        source.Stop();

        Assert.Contains(lines.Messages(LogLevel.Info), m => m.StartsWith("Audio output: " + (output == "PulseAudio" ? "PulseAudio stream" : "Raylib's device"), StringComparison.Ordinal));
        // From the second click on: the first comes with the output's first requests, before it has a measure of itself.
        var clicks = Onsets(audio, heard[0].Clock + Beat / 2, heard[^1].Clock);
        Assert.True(clicks.Count >= 3, $"only {clicks.Count} clicks heard");
        // Where the recording hears each click, the device said that beat was being heard.
        var off = new List<double>();
        foreach (double c in clicks)
        {
            int i = heard.FindIndex(h => h.Clock >= c);
            if (i <= 0) continue;
            var (a, b) = (heard[i - 1], heard[i]);
            double time = a.Time + (b.Time - a.Time) * (c - a.Clock) / (b.Clock - a.Clock);
            off.Add((time - Math.Round(time / Beat) * Beat) * 1000);
        }
        string all = string.Join(", ", off.Select(o => o.ToString("F1", System.Globalization.CultureInfo.InvariantCulture)));
        Assert.True(off.Count >= 3, $"clicks outside the run: {all}");
        // A heard position that left out the output's latency would be 8 ms (ours) or 20 ms (Raylib's)
        // off; a busy machine may delay one click's block by a few more.
        var distance = off.Select(Math.Abs).Order().ToList();
        Assert.True(distance[distance.Count / 2] <= medianMs, $"clicks heard off the device's heard position (ms): {all}");
        Assert.True(distance[^1] <= 30, $"a click heard far off the device's heard position (ms): {all}");
    }

    private static DesktopAudioDevice Open(World world, PrivateSink sink, string? server)
    {
        // Both outputs take the sink from the process's own environment when they open.
        Assert.Equal(0, SetEnv("PULSE_SINK", sink.Name, 1));
        var device = DesktopAudioDevice.TryOpen(world.Log, server);
        Assert.NotNull(device);
        world.Audio = device!;
        return device!;
    }

    private static AudioSource Clicks(World world)
    {
        var source = new GameObject("BGM").AddComponent<AudioSource>();
        source.Clip = new AudioClip("clicks", new Tune("clicks", 4, 4, 1,
            [new TuneTrack(Instrument.Click, 1f, 0f, Enumerable.Range(0, 4).Select(b => new TuneNote(b * 4, 1, 60, 1f)).ToList())]));
        source.Tempo = Bpm;
        return source;
    }

    private static double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    private static void Run(World world, double seconds, Action? eachStep = null)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            world.Step(0.01f);
            eachStep?.Invoke();
            Thread.Sleep(10);
        }
    }

    private static List<double> Onsets(Recording audio, double from, double to)
    {
        var found = new List<double>();
        for (double t = from; t < to;)
        {
            if (audio.OnsetBetween(t, to) is not { } at) break;
            found.Add(at);
            t = at + Beat / 2;
        }
        return found;
    }
}

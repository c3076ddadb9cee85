using System.Diagnostics;
using System.Runtime.InteropServices;
using TempoTower.Desktop.Platform;
using TempoTower.Runtime;
using TempoTower.Testing.Sound;

namespace TempoTower.Desktop.Tests.Sound;

/// <summary>
/// The device's pause, recorded: a tune played through Raylib's real output into a null sink
/// falls silent on pause and, on resume, goes on from the very place it was held.
/// </summary>
[Collection(SoundCollection.Name)]
public sealed class AudioPauseTests
{
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    private const double Bpm = 120, Beat = 60 / Bpm;

    [Fact]
    public void Pause_silences_the_music_and_resume_goes_on_from_the_same_place()
    {
        if (!SoundTests.Require()) return;
        using var sink = SoundServer.CreateSink();
        // Raylib's output reads the sink from the process's own environment when it opens.
        Assert.Equal(0, SetEnv("PULSE_SINK", sink.Name, 1));
        using var world = World.CreateCurrent();
        using var device = RaylibAudioDevice.TryOpen(world.Clock, world.Log);
        Assert.NotNull(device);
        world.Audio = device!;
        var source = new GameObject("BGM").AddComponent<AudioSource>();
        source.Clip = new AudioClip("clicks", new Tune("clicks", 4, 4, 1,
            [new TuneTrack(Instrument.Click, 1f, 0f, Enumerable.Range(0, 4).Select(b => new TuneNote(b * 4, 1, 60, 1f)).ToList())]));
        source.Tempo = Bpm;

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

    private static double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    private static void Run(World world, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            world.Step(0.01f);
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

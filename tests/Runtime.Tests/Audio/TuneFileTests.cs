/*
 * Covers tune text on three routes: shipped files through Tune.Parse and back through ToJson,
 * broken text that Parse must refuse, and files loaded as AudioClip through a world's resources.
 * Parse throws on bad input, whereas the resource route turns the same kind of failure into null
 * and a logged warning. Shipped files are found with SequencerTests.TunePath, which searches
 * upwards from the test's output folder.
 */
using TempoTower.Runtime;

namespace TempoTower.Runtime.Tests.Audio;

/// <summary>Tune files: what the game ships reads back, and a broken file says what is wrong.</summary>
public sealed class TuneFileTests
{
    [Theory]
    [InlineData("Menu")]
    [InlineData("Meadow")]
    [InlineData("Market")]
    [InlineData("Summit")]
    [InlineData("Festival")]
    public void The_shipped_tunes_read_and_put_a_kick_on_every_beat_and_a_crash_on_every_bar(string name)
    {
        var tune = Tune.Parse(File.ReadAllText(SequencerTests.TunePath(name)), name);
        Assert.Equal(name, tune.Name);
        // Single also demands exactly one kick track. Steps count from the start of the tune, so
        // with 4 steps to a beat the kicks must include 0, 4, 8 and so on.
        var kicks = tune.Tracks.Single(t => t.Instrument == Instrument.Kick).Notes.Select(n => n.Step).ToHashSet();
        for (int beat = 0; beat < tune.LengthBeats; beat++) Assert.Contains(beat * tune.StepsPerBeat, kicks);
        // The crash is looked for on the OpenHat track. With 4 beats of 4 steps, bars begin at
        // steps 0, 16, 32.
        var crashes = tune.Tracks.Single(t => t.Instrument == Instrument.OpenHat).Notes.Select(n => n.Step).ToHashSet();
        for (int bar = 0; bar < tune.Bars; bar++) Assert.Contains(bar * tune.BeatsPerBar * tune.StepsPerBeat, crashes);
        // Writing and reading again must lose nothing; the name is passed in both times, as it is
        // part of the comparison.
        Assert.Equal(tune, Tune.Parse(tune.ToJson(), name), TuneComparer.Instance);
    }

    /// <summary>
    /// Each row pairs a text with the part of the message that names its fault. One bar of 4 beats
    /// with 4 steps each has 16 steps, 0 to 15, so a note at step 16 is the first one outside.
    /// </summary>
    [Theory]
    [InlineData("", "is not a tune file")]
    [InlineData("null", "is empty")]
    [InlineData("{\"beatsPerBar\":0,\"stepsPerBeat\":4,\"bars\":1,\"tracks\":[]}", "beatsPerBar must be 1 to 16")]
    [InlineData("{\"beatsPerBar\":4,\"stepsPerBeat\":4,\"bars\":1,\"tracks\":[]}", "has no tracks")]
    [InlineData("{\"beatsPerBar\":4,\"stepsPerBeat\":4,\"bars\":1,\"tracks\":[{\"instrument\":\"tuba\"}]}", "unknown instrument \"tuba\"")]
    [InlineData("{\"beatsPerBar\":4,\"stepsPerBeat\":4,\"bars\":1,\"tracks\":[{\"instrument\":\"kick\",\"notes\":[[16,1,36,1]]}]}", "at step 16, outside 0 to 15")]
    [InlineData("{\"beatsPerBar\":4,\"stepsPerBeat\":4,\"bars\":1,\"tracks\":[{\"instrument\":\"kick\",\"notes\":[[0,1,36]]}]}", "not [step, length, pitch, velocity]")]
    [InlineData("{\"beatsPerBar\":4,\"stepsPerBeat\":4,\"bars\":1,\"tracks\":[{\"instrument\":\"kick\",\"notes\":[[0,0,36,1]]}]}", "length 0")]
    [InlineData("{\"beatsPerBar\":4,\"stepsPerBeat\":4,\"bars\":1,\"tracks\":[{\"instrument\":\"kick\",\"notes\":[[0,1,200,1]]}]}", "pitch 200")]
    [InlineData("{\"beatsPerBar\":4,\"stepsPerBeat\":4,\"bars\":1,\"tracks\":[{\"instrument\":\"kick\",\"notes\":[[0,1,36,3]]}]}", "velocity 3")]
    [InlineData("{\"beatsPerBar\":4,\"stepsPerBeat\":4,\"bars\":1,\"tracks\":[{\"instrument\":\"kick\",\"volume\":-1}]}", "volume must be 0 to 2")]
    public void A_broken_tune_file_is_refused_with_what_is_wrong(string text, string message)
    {
        var ex = Assert.Throws<InvalidDataException>(() => Tune.Parse(text, "bad"));
        Assert.Contains(message, ex.Message);
        // The name given to Parse leads the message, so a reader can tell which file is broken.
        Assert.StartsWith("bad", ex.Message);
    }

    [Fact]
    public void A_broken_tune_resource_loads_as_nothing_with_a_warning()
    {
        var root = Directory.CreateTempSubdirectory("tt-tune-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "music"));
            File.WriteAllText(Path.Combine(root, "music", "broken.tune"), "{ not json");
            // The good file is a shipped tune written out by ToJson, which also shows that the
            // loader accepts that output.
            File.WriteAllText(Path.Combine(root, "music", "good.tune"), Tune.Parse(File.ReadAllText(SequencerTests.TunePath("Menu"))).ToJson());
            // Declared inside the try, the world is disposed before the finally block deletes the
            // folder it reads from.
            using var world = World.CreateCurrent(root);
            var log = new CaptureLogSink();
            // The sink must be in place before the load, or the warning would be missed.
            world.Log.AddSink(log);
            Assert.Null(world.Resources.Load<AudioClip>("music/broken"));
            Assert.True(log.Contains(LogLevel.Warning, "music/broken is not a tune file"), string.Join("\n", log.Messages(LogLevel.Warning)));
            var good = world.Resources.Load<AudioClip>("music/good");
            Assert.NotNull(good?.Tune);
            // A clip made from a tune reports length 0, unlike a recorded clip with a duration.
            Assert.Equal(0f, good!.Length);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Compares tunes by content, down to each note, since two parses give separate lists.
    /// </summary>
    private sealed class TuneComparer : IEqualityComparer<Tune>
    {
        public static readonly TuneComparer Instance = new();

        /// <summary>
        /// The track counts are compared before Zip, which stops at the shorter list and would hide
        /// extra tracks.
        /// </summary>
        public bool Equals(Tune? a, Tune? b) => a is not null && b is not null && a.Name == b.Name && a.BeatsPerBar == b.BeatsPerBar
            && a.StepsPerBeat == b.StepsPerBeat && a.Bars == b.Bars && a.Tracks.Count == b.Tracks.Count
            && a.Tracks.Zip(b.Tracks).All(p => p.First.Instrument == p.Second.Instrument && p.First.Volume == p.Second.Volume
                && p.First.Pan == p.Second.Pan && p.First.Notes.SequenceEqual(p.Second.Notes));

        /// <summary>
        /// Equal tunes share a name, so hashing the name alone keeps to the rule that equal values
        /// hash alike.
        /// </summary>
        public int GetHashCode(Tune t) => t.Name.GetHashCode();
    }
}

using System.Text.Json;
using System.Text.Json.Serialization;

namespace TempoTower.Runtime;

/// <summary>
/// A piece of music as patterns, not samples: tracks of notes on a grid of steps, played by
/// the synthesizer at whatever tempo the game asks for, so the music can follow every tempo
/// change exactly. A tune loops after its last bar.
/// </summary>
public sealed partial record Tune(string Name, int BeatsPerBar, int StepsPerBeat, int Bars, IReadOnlyList<TuneTrack> Tracks)
{
    /// <summary>Steps in one pass of the tune.</summary>
    public int LengthSteps => Bars * BeatsPerBar * StepsPerBeat;

    /// <summary>Beats in one pass of the tune.</summary>
    public int LengthBeats => Bars * BeatsPerBar;

    // Compiled contracts: the released builds are trimmed, and there the serialiser has no
    // reflection. Written in camelCase, read in any case.
    [JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, PropertyNameCaseInsensitive = true)]
    [JsonSerializable(typeof(TuneFile))]
    private sealed partial class TuneJson : JsonSerializerContext;

    private sealed record TuneFile(string? Name, int BeatsPerBar, int StepsPerBeat, int Bars, List<TrackFile>? Tracks);

    private sealed record TrackFile(string? Instrument, float? Volume, float? Pan, List<float[]>? Notes);

    /// <summary>
    /// Reads a tune file: <c>{"name", "beatsPerBar", "stepsPerBeat", "bars", "tracks": [{"instrument",
    /// "volume", "pan", "notes": [[step, length, pitch, velocity], ...]}]}</c>, pitches as MIDI note
    /// numbers. A file that is not such a tune throws <see cref="InvalidDataException"/> saying what is wrong.
    /// </summary>
    public static Tune Parse(string text, string what = "tune")
    {
        TuneFile? file;
        try
        {
            file = JsonSerializer.Deserialize(text, TuneJson.Default.TuneFile);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"{what} is not a tune file: {ex.Message}", ex);
        }
        if (file is null) throw new InvalidDataException($"{what} is empty");
        if (file.BeatsPerBar is < 1 or > 16) throw new InvalidDataException($"{what}: beatsPerBar must be 1 to 16, not {file.BeatsPerBar}");
        if (file.StepsPerBeat is < 1 or > 16) throw new InvalidDataException($"{what}: stepsPerBeat must be 1 to 16, not {file.StepsPerBeat}");
        if (file.Bars is < 1 or > 1024) throw new InvalidDataException($"{what}: bars must be 1 to 1024, not {file.Bars}");
        if (file.Tracks is not { Count: > 0 }) throw new InvalidDataException($"{what} has no tracks");
        int length = file.Bars * file.BeatsPerBar * file.StepsPerBeat;
        var tracks = new List<TuneTrack>(file.Tracks.Count);
        for (int t = 0; t < file.Tracks.Count; t++)
        {
            var tf = file.Tracks[t] ?? throw new InvalidDataException($"{what}: track {t} is empty");
            if (!Enum.TryParse<Instrument>(tf.Instrument, ignoreCase: true, out var instrument) || !Enum.IsDefined(instrument))
                throw new InvalidDataException($"{what}: track {t} has an unknown instrument \"{tf.Instrument}\"");
            float volume = tf.Volume ?? 1f, pan = tf.Pan ?? 0f;
            if (!(volume >= 0f && volume <= 2f)) throw new InvalidDataException($"{what}: track {t} volume must be 0 to 2");
            if (!(pan >= -1f && pan <= 1f)) throw new InvalidDataException($"{what}: track {t} pan must be -1 to 1");
            var notes = new List<TuneNote>(tf.Notes?.Count ?? 0);
            foreach (var n in tf.Notes ?? [])
            {
                if (n is not { Length: 4 } || n.Any(v => !float.IsFinite(v)))
                    throw new InvalidDataException($"{what}: track {t} has a note that is not [step, length, pitch, velocity]");
                int step = (int)n[0];
                if (step != n[0] || step < 0 || step >= length) throw new InvalidDataException($"{what}: track {t} has a note at step {n[0]}, outside 0 to {length - 1}");
                if (!(n[1] > 0f && n[1] <= length)) throw new InvalidDataException($"{what}: track {t} has a note of length {n[1]} at step {step}");
                if (!(n[2] >= 0f && n[2] <= 127f)) throw new InvalidDataException($"{what}: track {t} has a pitch {n[2]} outside 0 to 127");
                if (!(n[3] >= 0f && n[3] <= 1f)) throw new InvalidDataException($"{what}: track {t} has a velocity {n[3]} outside 0 to 1");
                notes.Add(new TuneNote(step, n[1], n[2], n[3]));
            }
            // Stable: notes of one step keep the file's order.
            tracks.Add(new TuneTrack(instrument, volume, pan, notes.OrderBy(n => n.Step).ToList()));
        }
        return new Tune(file.Name ?? what, file.BeatsPerBar, file.StepsPerBeat, file.Bars, tracks);
    }

    /// <summary>The tune as a file that <see cref="Parse"/> reads back.</summary>
    public string ToJson()
    {
        var file = new TuneFile(Name, BeatsPerBar, StepsPerBeat, Bars,
            Tracks.Select(t => new TrackFile(t.Instrument.ToString().ToLowerInvariant(), t.Volume, t.Pan,
                t.Notes.Select(n => new[] { n.Step, n.Length, n.Pitch, n.Velocity }).ToList())).ToList());
        return JsonSerializer.Serialize(file, TuneJson.Default.TuneFile);
    }
}

/// <summary>One instrument's line of a tune.</summary>
public sealed record TuneTrack(Instrument Instrument, float Volume, float Pan, IReadOnlyList<TuneNote> Notes);

/// <summary>A note: its step on the grid, its length in steps, its MIDI pitch and its loudness.</summary>
public readonly record struct TuneNote(int Step, float Length, float Pitch, float Velocity);

/// <summary>The synthesizer's voices.</summary>
public enum Instrument
{
    Kick,
    Snare,
    Hat,
    OpenHat,
    Clap,
    Bass,
    Lead,
    Pad,
    Bell,
    Click,
}

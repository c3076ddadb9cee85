using TempoTower.Runtime;

namespace TempoTower.AssetForge.Generators;

/// <summary>
/// The game's music, written as patterns the synthesizer plays live at the stage's tempo: a
/// menu tune and one tune for each group of stages. Every tune puts a kick on every beat and a
/// crash and a low bass note on the first beat of each bar, so the beat and the bar are plain
/// to the ear; chords, bass and melody are written here note by note.
/// </summary>
public sealed class TuneGenerator : IAssetGenerator
{
    public string Area => "tunes";

    /// <summary>Resource folder of the tunes.</summary>
    public const string Folder = "music/tunes";

    public void Generate(AssetOutput output)
    {
        foreach (var tune in All()) output.Text($"{Folder}/{tune.Name}", ".tune", tune.ToJson());
    }

    internal static IEnumerable<Tune> All() => [Menu(), Meadow(), Market(), Summit(), Festival()];

    private const int Steps = 4, Beats = 4, Bar = Steps * Beats;

    /// <summary>The menu: gentle, bells over a pad, a soft kick still on every beat.</summary>
    internal static Tune Menu()
    {
        var b = new Builder(8);
        int[][] chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];
        b.Beat(kick: 0.55f, accent: 0.7f, hats: false, backbeat: Instrument.Clap, backbeatVelocity: 0.25f);
        b.Chords(chords, Instrument.Pad, 0.5f);
        b.BassOnBeats(chords, 0.5f, everyBeat: false);
        b.Melody(Instrument.Bell, 0.55f,
            [79, -1, 76, -1, 74, -1, 72, -1, 74, -1, 76, -1, 79, -1, -1, -1,
             81, -1, 79, -1, 76, -1, 72, -1, 74, -1, 72, -1, 69, -1, -1, -1,
             77, -1, 76, -1, 74, -1, 72, -1, 69, -1, 72, -1, 74, -1, -1, -1,
             74, -1, 76, -1, 79, -1, 81, -1, 79, -1, 74, -1, 71, -1, -1, -1], stepsPerNote: 2);
        return b.Build("Menu");
    }

    /// <summary>The tutorial and the first stage: bright and plain, C major.</summary>
    internal static Tune Meadow()
    {
        var b = new Builder(8);
        int[][] chords = [[48, 52, 55], [45, 48, 52], [41, 45, 48], [43, 47, 50]];
        b.Beat(kick: 0.85f, accent: 1f, hats: true, backbeat: Instrument.Snare, backbeatVelocity: 0.45f);
        b.Chords(chords, Instrument.Pad, 0.45f);
        b.BassOnBeats(chords, 0.8f, everyBeat: true);
        b.Melody(Instrument.Lead, 0.5f,
            [72, 74, 76, 79, 76, 74, 72, -1, 69, 72, 76, 72, 69, -1, 72, -1,
             65, 69, 72, 77, 76, 72, 69, -1, 67, 71, 74, 79, 77, 74, 71, -1], stepsPerNote: 2);
        return b.Build("Meadow");
    }

    /// <summary>The middle stages: busier, A minor, a clap on the back beat.</summary>
    internal static Tune Market()
    {
        var b = new Builder(8);
        int[][] chords = [[45, 48, 52], [41, 45, 48], [48, 52, 55], [43, 47, 50]];
        b.Beat(kick: 0.85f, accent: 1f, hats: true, backbeat: Instrument.Clap, backbeatVelocity: 0.5f);
        b.Chords(chords, Instrument.Pad, 0.4f);
        b.BassOnBeats(chords, 0.85f, everyBeat: true);
        b.Melody(Instrument.Lead, 0.5f,
            [76, -1, 76, 74, 72, -1, 69, -1, 72, 74, 76, -1, 81, -1, 79, -1,
             77, -1, 76, 74, 72, -1, 74, 76, 79, -1, 76, -1, 74, -1, 71, -1], stepsPerNote: 2);
        b.Melody(Instrument.Bell, 0.25f,
            [88, -1, -1, -1, 84, -1, -1, -1, 86, -1, -1, -1, 83, -1, -1, -1], stepsPerNote: 8);
        return b.Build("Market");
    }

    /// <summary>The last stages: driving, D minor, open hats and a climbing line.</summary>
    internal static Tune Summit()
    {
        var b = new Builder(8);
        int[][] chords = [[50, 53, 57], [46, 50, 53], [48, 52, 55], [45, 49, 52]];
        b.Beat(kick: 0.9f, accent: 1f, hats: true, backbeat: Instrument.Snare, backbeatVelocity: 0.55f, openHats: true);
        b.Chords(chords, Instrument.Pad, 0.4f);
        b.BassOnBeats(chords, 0.9f, everyBeat: true);
        b.Melody(Instrument.Lead, 0.5f,
            [74, 77, 81, 77, 74, 77, 81, 86, 82, 77, 74, 77, 82, -1, 81, -1,
             79, 76, 72, 76, 79, 84, 79, 76, 81, 76, 73, 76, 81, -1, 85, -1], stepsPerNote: 2);
        return b.Build("Summit");
    }

    /// <summary>The free stages: a festival dance in G, bells answering the lead.</summary>
    internal static Tune Festival()
    {
        var b = new Builder(8);
        int[][] chords = [[43, 47, 50], [48, 52, 55], [50, 54, 57], [43, 47, 50]];
        b.Beat(kick: 0.85f, accent: 1f, hats: true, backbeat: Instrument.Clap, backbeatVelocity: 0.55f);
        b.Chords(chords, Instrument.Pad, 0.35f);
        b.BassOnBeats(chords, 0.85f, everyBeat: true);
        b.Melody(Instrument.Lead, 0.45f,
            [79, 81, 83, -1, 86, -1, 83, 81, 79, -1, 76, -1, 79, -1, -1, -1,
             84, 83, 81, -1, 79, -1, 81, 83, 86, -1, 81, -1, 78, -1, -1, -1], stepsPerNote: 2);
        b.Melody(Instrument.Bell, 0.3f,
            [-1, -1, 91, -1, -1, -1, 88, -1, -1, -1, 86, -1, -1, -1, 90, -1], stepsPerNote: 4);
        return b.Build("Festival");
    }

    /// <summary>Lays notes on a grid of 4/4 bars of sixteenth steps.</summary>
    private sealed class Builder(int bars)
    {
        private readonly Dictionary<Instrument, (float Volume, List<TuneNote> Notes)> _tracks = new();

        private List<TuneNote> Track(Instrument instrument, float volume = 1f)
        {
            if (!_tracks.TryGetValue(instrument, out var t)) _tracks[instrument] = t = (volume, new List<TuneNote>());
            return t.Notes;
        }

        private void Add(Instrument instrument, int step, float length, float pitch, float velocity) =>
            Track(instrument).Add(new TuneNote(step % (bars * Bar), length, pitch, velocity));

        /// <summary>Kick on every beat (harder on the bar's first), crash on the bar, back beat on two and four.</summary>
        public void Beat(float kick, float accent, bool hats, Instrument backbeat, float backbeatVelocity, bool openHats = false)
        {
            for (int bar = 0; bar < bars; bar++)
                for (int beat = 0; beat < Beats; beat++)
                {
                    int step = bar * Bar + beat * Steps;
                    Add(Instrument.Kick, step, 1, 36, beat == 0 ? accent : kick);
                    if (beat == 0) Add(Instrument.OpenHat, step, 1, 0, 0.8f);
                    if (beat % 2 == 1) Add(backbeat, step, 1, 0, backbeatVelocity);
                    if (hats) Add(Instrument.Hat, step + 2, 1, 0, 0.35f);
                    if (openHats && beat % 2 == 1) Add(Instrument.OpenHat, step + 2, 1, 0, 0.3f);
                }
        }

        /// <summary>One chord a bar, held for the bar.</summary>
        public void Chords(int[][] chords, Instrument instrument, float velocity)
        {
            for (int bar = 0; bar < bars; bar++)
                foreach (var n in chords[bar % chords.Length])
                    Add(instrument, bar * Bar, Bar - 1, n + 12, velocity);
        }

        /// <summary>The chord's root low on the bar's first beat, and on every beat when asked.</summary>
        public void BassOnBeats(int[][] chords, float velocity, bool everyBeat)
        {
            for (int bar = 0; bar < bars; bar++)
            {
                int root = chords[bar % chords.Length][0] - 12;
                for (int beat = 0; beat < Beats; beat++)
                {
                    if (!everyBeat && beat != 0) continue;
                    Add(Instrument.Bass, bar * Bar + beat * Steps, beat == 0 ? 3 : 2, beat == 2 ? root + 7 : root, beat == 0 ? velocity : velocity * 0.8f);
                }
            }
        }

        /// <summary>A line of pitches (-1 rests), one per <paramref name="stepsPerNote"/>, repeated to fill the tune.</summary>
        public void Melody(Instrument instrument, float velocity, int[] line, int stepsPerNote)
        {
            int total = bars * Bar;
            for (int i = 0, step = 0; step < total; i++, step += stepsPerNote)
            {
                int pitch = line[i % line.Length];
                if (pitch < 0) continue;
                Add(instrument, step, stepsPerNote * 0.9f, pitch, velocity);
            }
        }

        public Tune Build(string name)
        {
            var tracks = _tracks.Select(kv => new TuneTrack(kv.Key, kv.Value.Volume, kv.Key switch
            {
                Instrument.Hat => 0.3f,
                Instrument.Bell => -0.3f,
                Instrument.Lead => 0.15f,
                _ => 0f,
            }, kv.Value.Notes.OrderBy(n => n.Step).ToList())).ToList();
            return new Tune(name, Beats, Steps, bars, tracks);
        }
    }
}

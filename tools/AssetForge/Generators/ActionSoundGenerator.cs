using static TempoTower.Game.Stage.ActionSounds;

namespace TempoTower.AssetForge.Generators;

/// <summary>
/// The short effects of the player's actions and of the game answering them: button taps, the
/// drop and its judgement, the count-in, the tempo step, combo milestones, a new best and a found
/// treasure. Each is a few tenths of a second, bright and soft so that they sit over the stage
/// music without masking its beat.
/// </summary>
public sealed class ActionSoundGenerator : IAssetGenerator
{
    public string Area => "actionsound";

    public void Generate(AssetOutput output)
    {
        output.Sound(Tap, Pop(76, 83, 0.09f));
        output.Sound(Back, Pop(74, 67, 0.11f));
        output.Sound(Drop, Whoosh());
        output.Sound(Great, Chime([88, 95], 0.05f, 0.22f));
        output.Sound(Good, Chime([84], 0f, 0.16f));
        output.Sound(CountTick, Block(1200f));
        output.Sound(CountGo, Block(1800f, ring: 0.35f));
        output.Sound(TempoUp, Arpeggio([72, 76, 79, 84], 0.06f, 0.18f));
        output.Sound(Combo, Arpeggio([79, 83, 86, 91, 95], 0.045f, 0.14f));
        output.Sound(NewBest, NewBestTune());
        output.Sound(Treasure, Sparkle());
    }

    /// <summary>A soft bubble: a short sine that slides between two notes.</summary>
    private static float[] Pop(int from, int to, float length)
    {
        var s = new Synth(length + 0.02f);
        s.Tone(0f, length, Synth.Note(from), 0.35f, Synth.Wave.Sine, 0.002f, length * 0.7f, endHz: Synth.Note(to));
        s.Tone(0f, length * 0.6f, Synth.Note(from + 12), 0.08f, Synth.Wave.Triangle, 0.002f, length * 0.4f, endHz: Synth.Note(to + 12));
        return s.Mixdown();
    }

    /// <summary>Air rushing past a falling villager: filtered noise over a falling whistle.</summary>
    private static float[] Whoosh()
    {
        var s = new Synth(0.26f);
        s.Tone(0f, 0.24f, 0f, 0.10f, Synth.Wave.Noise, 0.06f, 0.12f, seed: 7);
        s.Tone(0f, 0.24f, 900f, 0.12f, Synth.Wave.Sine, 0.03f, 0.1f, endHz: 300f);
        var buf = s.Samples;
        // A one-pole low-pass takes the hiss off the noise.
        float y = 0f;
        for (int i = 0; i < buf.Length; i++) buf[i] = y += (buf[i] - y) * 0.25f;
        return s.Mixdown();
    }

    /// <summary>Bell-like notes struck one after the other.</summary>
    private static float[] Chime(int[] notes, float gap, float ring)
    {
        var s = new Synth(gap * notes.Length + ring + 0.05f);
        for (int i = 0; i < notes.Length; i++)
        {
            float hz = Synth.Note(notes[i]);
            s.Tone(i * gap, ring, hz, 0.28f, Synth.Wave.Sine, 0.002f, ring * 0.9f);
            s.Tone(i * gap, ring * 0.6f, hz * 2.76f, 0.06f, Synth.Wave.Sine, 0.002f, ring * 0.5f);
        }
        return s.Mixdown();
    }

    /// <summary>A wood block: a very short pitched click.</summary>
    private static float[] Block(float hz, float ring = 0.08f)
    {
        var s = new Synth(ring + 0.03f);
        s.Tone(0f, ring, hz, 0.4f, Synth.Wave.Triangle, 0.001f, ring * 0.9f, endHz: hz * 0.8f);
        s.Tone(0f, 0.012f, 0f, 0.15f, Synth.Wave.Noise, 0.001f, 0.01f, seed: 3);
        return s.Mixdown();
    }

    /// <summary>Notes rising quickly, the last one held: a lift.</summary>
    private static float[] Arpeggio(int[] notes, float step, float hold)
    {
        var s = new Synth(step * notes.Length + hold + 0.05f);
        for (int i = 0; i < notes.Length; i++)
        {
            bool last = i == notes.Length - 1;
            float len = last ? hold : step * 1.6f;
            s.Tone(i * step, len, Synth.Note(notes[i]), 0.2f, Synth.Wave.Square, 0.003f, len * 0.6f);
            s.Tone(i * step, len, Synth.Note(notes[i] + 12), 0.07f, Synth.Wave.Sine, 0.003f, len * 0.6f);
        }
        return s.Mixdown();
    }

    /// <summary>A short triumphant call, distinct from the clear fanfare: up a fifth and a trill.</summary>
    private static float[] NewBestTune()
    {
        var s = new Synth(1.1f);
        (float At, float Len, int Note)[] line = [(0f, 0.12f, 72), (0.12f, 0.12f, 79), (0.24f, 0.08f, 84), (0.32f, 0.08f, 83), (0.40f, 0.08f, 84), (0.48f, 0.5f, 88)];
        foreach (var (at, len, note) in line)
        {
            s.Tone(at, len, Synth.Note(note), 0.2f, Synth.Wave.Triangle, 0.005f, len * 0.5f);
            s.Tone(at, len, Synth.Note(note - 12), 0.1f, Synth.Wave.Square, 0.005f, len * 0.5f);
        }
        return s.Mixdown();
    }

    /// <summary>A glittering run down and up, for a treasure found.</summary>
    private static float[] Sparkle()
    {
        var s = new Synth(1.0f);
        int[] notes = [96, 93, 91, 88, 91, 93, 96, 100];
        for (int i = 0; i < notes.Length; i++)
            s.Tone(i * 0.07f, 0.35f, Synth.Note(notes[i]), 0.15f, Synth.Wave.Sine, 0.002f, 0.3f);
        s.Tone(0.5f, 0.45f, Synth.Note(84), 0.12f, Synth.Wave.Triangle, 0.01f, 0.4f);
        return s.Mixdown();
    }
}

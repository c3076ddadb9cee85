namespace TempoTower.AssetForge.Generators;

/// <summary>
/// The stage's sound: a looping background tune at a known tempo, the effect clips (gauge step,
/// clear fanfare, villager call, miss) and sixteen short villager voices of distinct pitch.
/// </summary>
public sealed class StageSoundGenerator : IAssetGenerator
{
    /// <summary>Tempo of the background tune; the stage beat is set against it.</summary>
    public const int BgmBpm = 120;

    /// <summary>Bars in the loop: 16 bars of 4/4 at 120 bpm are 32 seconds.</summary>
    public const int BgmBars = 16;

    public string Area => "stagesound";

    public void Generate(AssetOutput output)
    {
        output.Sound("music/bgm/StageBGM", Bgm());
        output.Sound("music/effect/Star Collect", StarCollect());
        output.Sound("music/effect/You Win (1)", Fanfare());
        output.Sound("music/effect/Special & Powerup (23)", Powerup());
        output.Sound("music/effect/Miss", Miss());
        for (int i = 1; i <= 16; i++) output.Sound($"music/voice/HOI_{i}", Voice(i));
    }

    internal static float[] Bgm()
    {
        float beat = 60f / BgmBpm;
        int beats = BgmBars * 4;
        var s = new Synth(beats * beat);
        // I - vi - IV - V in C, one chord per bar.
        int[][] chords = [[48, 52, 55], [45, 48, 52], [41, 45, 48], [43, 47, 50]];
        int[] melody = [72, 74, 76, 79, 76, 74, 72, 69, 72, 76, 79, 81, 79, 76, 74, 72];
        for (int b = 0; b < beats; b++)
        {
            float t = b * beat;
            var chord = chords[(b / 4) % 4];
            // Kick on every beat, a soft hat on the off-beat: the beat the player drops to.
            s.Tone(t, 0.16f, 110f, 0.55f, Synth.Wave.Sine, 0.002f, 0.1f, endHz: 45f);
            s.Tone(t + beat / 2, 0.05f, 0f, 0.08f, Synth.Wave.Noise, 0.001f, 0.04f, seed: b);
            // Bass on the root, octave jump on beats 2 and 4.
            int bass = chord[0] - 12 + (b % 2 == 1 ? 12 : 0);
            s.Tone(t, beat * 0.9f, Synth.Note(bass), 0.22f, Synth.Wave.Triangle, 0.005f, 0.08f);
            // Chord stabs on the off-beats.
            foreach (var note in chord)
                s.Tone(t + beat / 2, beat * 0.4f, Synth.Note(note + 12), 0.05f, Synth.Wave.Square, 0.004f, 0.1f);
            // A simple hook, resting every fourth bar so the loop breathes.
            if ((b / 4) % 4 != 3)
            {
                int m = melody[(b * 3 + b / 4) % melody.Length];
                s.Tone(t, beat * 0.7f, Synth.Note(m), 0.12f, Synth.Wave.Triangle, 0.01f, 0.15f);
            }
        }
        return s.Mixdown();
    }

    private static float[] StarCollect()
    {
        var s = new Synth(0.6f);
        int[] notes = [84, 88, 91, 96];
        for (int i = 0; i < notes.Length; i++)
            s.Tone(i * 0.07f, 0.3f, Synth.Note(notes[i]), 0.25f, Synth.Wave.Sine, 0.002f, 0.25f);
        return s.Mixdown();
    }

    private static float[] Fanfare()
    {
        var s = new Synth(2.2f);
        (float At, float Len, int Note)[] line = [(0f, 0.18f, 67), (0.2f, 0.18f, 72), (0.4f, 0.18f, 76), (0.6f, 0.9f, 79), (0.6f, 0.9f, 72), (0.6f, 0.9f, 76)];
        foreach (var (at, len, note) in line)
            s.Tone(at, len, Synth.Note(note), 0.18f, Synth.Wave.Square, 0.01f, 0.15f);
        s.Tone(1.3f, 0.8f, Synth.Note(84), 0.15f, Synth.Wave.Triangle, 0.01f, 0.6f);
        s.Tone(1.3f, 0.8f, Synth.Note(79), 0.15f, Synth.Wave.Triangle, 0.01f, 0.6f);
        return s.Mixdown();
    }

    private static float[] Powerup()
    {
        var s = new Synth(0.45f);
        s.Tone(0f, 0.4f, 400f, 0.25f, Synth.Wave.Square, 0.005f, 0.15f, endHz: 1400f);
        s.Tone(0.05f, 0.35f, 800f, 0.12f, Synth.Wave.Sine, 0.005f, 0.15f, endHz: 2000f);
        return s.Mixdown();
    }

    private static float[] Miss()
    {
        var s = new Synth(0.6f);
        s.Tone(0f, 0.55f, 520f, 0.3f, Synth.Wave.Triangle, 0.005f, 0.2f, endHz: 130f);
        return s.Mixdown();
    }

    /// <summary>A short "hoi!": a quick upward pitch flick with a voiced buzz, pitch by voice number.</summary>
    internal static float[] Voice(int i)
    {
        var s = new Synth(0.28f);
        float baseHz = 180f * MathF.Pow(2f, (i - 1) / 8f);
        s.Tone(0f, 0.25f, baseHz, 0.28f, Synth.Wave.Saw, 0.01f, 0.12f, endHz: baseHz * 1.35f);
        s.Tone(0f, 0.25f, baseHz * 2.9f, 0.12f, Synth.Wave.Sine, 0.01f, 0.12f, endHz: baseHz * 3.6f);
        s.Tone(0f, 0.03f, 0f, 0.06f, Synth.Wave.Noise, 0.001f, 0.02f, seed: i);
        return s.Mixdown();
    }
}

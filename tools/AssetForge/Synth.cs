namespace TempoTower.AssetForge;

/// <summary>A tiny additive synthesiser for the game's placeholder sounds and music.</summary>
public sealed class Synth
{
    private readonly float[] _buf;

    public Synth(float seconds) => _buf = new float[(int)(seconds * Wav.SampleRate)];

    public float Seconds => _buf.Length / (float)Wav.SampleRate;

    public float[] Samples => _buf;

    public enum Wave { Sine, Square, Triangle, Saw, Noise }

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>Adds a tone with an attack/decay envelope; optional pitch slide to <paramref name="endHz"/>.</summary>
    public Synth Tone(float start, float duration, float hz, float volume = 0.3f, Wave wave = Wave.Sine,
        float attack = 0.005f, float release = 0.05f, float? endHz = null, int seed = 1)
    {
        var rng = new Random(seed);
        int s0 = (int)(start * Wav.SampleRate), n = (int)(duration * Wav.SampleRate);
        double phase = 0;
        for (int i = 0; i < n && s0 + i < _buf.Length; i++)
        {
            float t = i / (float)Wav.SampleRate;
            float f = endHz is null ? hz : hz + (endHz.Value - hz) * (i / (float)n);
            phase += f / Wav.SampleRate;
            float p = (float)(phase - Math.Floor(phase));
            float v = wave switch
            {
                Wave.Sine => MathF.Sin(2 * MathF.PI * p),
                Wave.Square => p < 0.5f ? 1f : -1f,
                Wave.Triangle => 4f * MathF.Abs(p - 0.5f) - 1f,
                Wave.Saw => 2f * p - 1f,
                _ => (float)(rng.NextDouble() * 2 - 1),
            };
            float env = Math.Min(1f, t / Math.Max(attack, 1e-4f)) * Math.Min(1f, (duration - t) / Math.Max(release, 1e-4f));
            _buf[s0 + i] += v * volume * Math.Max(0f, env);
        }
        return this;
    }

    /// <summary>Soft-clips the mix so stacked voices never wrap.</summary>
    public float[] Mixdown()
    {
        for (int i = 0; i < _buf.Length; i++) _buf[i] = MathF.Tanh(_buf[i]);
        return _buf;
    }
}

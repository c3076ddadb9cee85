namespace TempoTower.Runtime;

/// <summary>
/// The game's own small synthesizer: drums from shaped noise and falling sines, a saw bass,
/// a pulse lead, a soft pad, a bell and a click, each a few lines of arithmetic per sample.
/// Notes start at an exact frame; rendering adds stereo float frames into a buffer.
/// Deterministic: the same notes give the same samples, so tests can listen by arithmetic.
/// </summary>
public sealed class Synthesizer
{
    private const int MaxVoices = 64;
    private readonly Voice[] _voices = new Voice[MaxVoices];
    private uint _notes;

    public Synthesizer(int sampleRate)
    {
        if (sampleRate < 8000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "a sample rate of at least 8000 Hz");
        SampleRate = sampleRate;
    }

    public int SampleRate { get; }

    /// <summary>Voices sounding now.</summary>
    public int ActiveVoices => _voices.Count(v => v.Active);

    private struct Voice
    {
        public bool Active;
        public Instrument Instrument;
        public float Frequency;
        public float Gain;
        public float Left, Right;
        public int Age;
        public int Gate;
        public double Phase, Phase2;
        public float Low, High, Prev;
        public float ReleaseLevel;
        public uint Noise;
    }

    /// <summary>Starts a note. <paramref name="gateSeconds"/> is how long it is held before it fades.</summary>
    public void NoteOn(Instrument instrument, float pitch, float velocity, double gateSeconds, float volume = 1f, float pan = 0f)
    {
        int slot = -1, oldest = 0;
        for (int i = 0; i < MaxVoices; i++)
        {
            if (!_voices[i].Active) { slot = i; break; }
            if (_voices[i].Age > _voices[oldest].Age) oldest = i;
        }
        // With every voice busy the oldest gives way: it is the quietest by then.
        if (slot < 0) slot = oldest;
        float p = System.Math.Clamp(pan, -1f, 1f);
        _voices[slot] = new Voice
        {
            Active = true,
            Instrument = instrument,
            Frequency = 440f * MathF.Pow(2f, (pitch - 69f) / 12f),
            Gain = velocity * volume,
            // Equal-power pan, scaled so the middle gives each side 0.5.
            Left = MathF.Cos((p + 1f) * MathF.PI / 4f) * MathF.Sqrt(2f) * 0.5f,
            Right = MathF.Sin((p + 1f) * MathF.PI / 4f) * MathF.Sqrt(2f) * 0.5f,
            Gate = System.Math.Max(1, (int)(gateSeconds * SampleRate)),
            // Each note its own noise, so what a voice sounds like never depends on the others.
            Noise = 0x9E3779B9u ^ (++_notes * 0x85EBCA6Bu),
        };
    }

    /// <summary>Ends every voice at once.</summary>
    public void Silence()
    {
        for (int i = 0; i < MaxVoices; i++) _voices[i].Active = false;
    }

    /// <summary>Adds <paramref name="frames"/> stereo frames into <paramref name="stereo"/> (left, right, left, ...).</summary>
    public void Render(Span<float> stereo, int frames, float gain = 1f)
    {
        for (int v = 0; v < MaxVoices; v++)
        {
            if (!_voices[v].Active) continue;
            ref var voice = ref _voices[v];
            for (int f = 0; f < frames; f++)
            {
                float s = Sample(ref voice) * voice.Gain * gain;
                stereo[2 * f] += s * voice.Left;
                stereo[2 * f + 1] += s * voice.Right;
                voice.Age++;
                if (!voice.Active) break;
            }
        }
    }

    private static float NextNoise(ref Voice v)
    {
        // xorshift32: cheap white noise, the same every run.
        uint x = v.Noise == 0 ? 1u : v.Noise;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        v.Noise = x;
        return (x / (float)uint.MaxValue) * 2f - 1f;
    }

    private float Sample(ref Voice v)
    {
        float sr = SampleRate;
        float t = v.Age / sr;
        switch (v.Instrument)
        {
            case Instrument.Kick:
            {
                // A sine falling from 150 Hz to 50 Hz: the thump the ear locks onto.
                float f = 50f + 100f * MathF.Exp(-t / 0.03f);
                v.Phase += f / sr;
                float attack = System.Math.Min(1f, v.Age / (sr * 0.0005f));
                // The tail tapers to nothing by 0.4 s rather than stopping with a click.
                float taper = System.Math.Clamp((0.4f - t) / 0.15f, 0f, 1f);
                if (t > 0.4f) v.Active = false;
                return MathF.Sin((float)(2 * System.Math.PI * v.Phase)) * MathF.Exp(-t / 0.13f) * attack * taper;
            }
            case Instrument.Snare:
            {
                float n = HighPass(ref v, NextNoise(ref v), 0.6f);
                v.Phase += 185f / sr;
                if (t > 0.3f) v.Active = false;
                return n * MathF.Exp(-t / 0.07f) * 0.6f + MathF.Sin((float)(2 * System.Math.PI * v.Phase)) * MathF.Exp(-t / 0.05f) * 0.45f;
            }
            case Instrument.Clap:
            {
                float n = HighPass(ref v, NextNoise(ref v), 0.4f);
                // Three quick bursts, then the tail: a hand clap's shape.
                float burst = t < 0.03f ? MathF.Exp(-(t % 0.01f) / 0.003f) : MathF.Exp(-(t - 0.03f) / 0.08f);
                if (t > 0.35f) v.Active = false;
                return n * burst * 0.5f;
            }
            case Instrument.Hat:
            case Instrument.OpenHat:
            {
                float tau = v.Instrument == Instrument.Hat ? 0.018f : 0.12f;
                float n = HighPass(ref v, NextNoise(ref v), 0.92f);
                if (t > tau * 6f) v.Active = false;
                return n * MathF.Exp(-t / tau) * 0.3f;
            }
            case Instrument.Click:
            {
                v.Phase += 1500f / sr;
                if (t > 0.06f) v.Active = false;
                return MathF.Sin((float)(2 * System.Math.PI * v.Phase)) * MathF.Exp(-t / 0.012f);
            }
            case Instrument.Bass:
            {
                v.Phase += v.Frequency / sr;
                float saw = (float)(2 * (v.Phase - System.Math.Floor(v.Phase)) - 1);
                float s = LowPass(ref v, saw, 700f) * 0.8f + MathF.Sin((float)(2 * System.Math.PI * v.Phase)) * 0.4f;
                return s * Envelope(ref v, 0.004f, 0.12f, 0.75f, 0.04f);
            }
            case Instrument.Lead:
            {
                v.Phase += v.Frequency / sr;
                float frac = (float)(v.Phase - System.Math.Floor(v.Phase));
                float pulse = frac < 0.3f ? 1f : -1f;
                return LowPass(ref v, pulse, 2800f) * 0.35f * Envelope(ref v, 0.006f, 0.1f, 0.6f, 0.08f);
            }
            case Instrument.Pad:
            {
                v.Phase += v.Frequency * 1.004f / sr;
                v.Phase2 += v.Frequency * 0.996f / sr;
                float a = Triangle(v.Phase), b = Triangle(v.Phase2);
                return (a + b) * 0.22f * Envelope(ref v, 0.08f, 0.3f, 0.8f, 0.3f);
            }
            case Instrument.Bell:
            {
                // Two-operator FM with a falling index: bright strike, round tail.
                v.Phase += v.Frequency / sr;
                v.Phase2 += v.Frequency * 3.5f / sr;
                float index = 1.6f * MathF.Exp(-t / 0.25f);
                float s = MathF.Sin((float)(2 * System.Math.PI * v.Phase) + index * MathF.Sin((float)(2 * System.Math.PI * v.Phase2)));
                float decay = MathF.Exp(-t / 0.5f);
                if (v.Age > v.Gate) decay *= MathF.Exp(-(v.Age - v.Gate) / (sr * 0.15f));
                if (decay < 0.0005f) v.Active = false;
                return s * decay * 0.35f;
            }
            default:
                v.Active = false;
                return 0f;
        }
    }

    private static float Triangle(double phase)
    {
        float f = (float)(phase - System.Math.Floor(phase));
        return f < 0.5f ? 4f * f - 1f : 3f - 4f * f;
    }

    /// <summary>Attack, decay to a sustain level while held, then an exponential release.</summary>
    private float Envelope(ref Voice v, float attack, float decay, float sustain, float release)
    {
        float sr = SampleRate;
        if (v.Age < v.Gate)
        {
            float t = v.Age / sr;
            float level = t < attack ? t / attack : sustain + (1f - sustain) * MathF.Exp(-(t - attack) / decay);
            v.ReleaseLevel = level;
            return level;
        }
        float r = v.ReleaseLevel * MathF.Exp(-(v.Age - v.Gate) / (sr * release));
        if (r < 0.0005f) v.Active = false;
        return r;
    }

    private float LowPass(ref Voice v, float x, float cutoff)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / SampleRate);
        v.Low += a * (x - v.Low);
        return v.Low;
    }

    private static float HighPass(ref Voice v, float x, float keep)
    {
        v.High = keep * (v.High + x - v.Prev);
        v.Prev = x;
        return v.High;
    }
}

using System.Diagnostics;
using Raylib_cs;
using TempoTower.Runtime;

namespace TempoTower.Desktop.Platform;

/// <summary>
/// Real sound. Everything the game plays is mixed by our own <see cref="AudioMixer"/>: tunes
/// live from the synthesizer, so music follows every tempo change, and clips decoded once and
/// started in the next block the output takes, so a drop's sound waits for nothing but the
/// output's buffer. The mix goes to a PulseAudio stream of our own where there is a server (a
/// small, regular buffer, and the latency asked of the stream), else through Raylib's device.
/// Clips that cannot be loaded are logged once and stay silent.
/// </summary>
internal sealed class DesktopAudioDevice : IAudioDevice, IDisposable
{
    public const int SampleRate = 44100;

    private readonly AudioMixer _mixer;
    private readonly IAudioOutput _output;
    private readonly Logger _log;
    private readonly Dictionary<string, float[]?> _clips = new(StringComparer.Ordinal);
    // Room for a busy scene's sources from the start, and a play kept by value: a sound played or
    // ended in a frame of play adds nothing to the heap.
    private readonly Dictionary<AudioSource, Playing> _playing = new(32, ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _ended = new(16);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly Stopwatch _opened = Stopwatch.StartNew();
    private bool _outputReported;
    private bool _failureReported;

    private readonly record struct Playing(AudioMixer.Handle Handle, MusicSequencer? Tune = null);

    private DesktopAudioDevice(AudioMixer mixer, IAudioOutput output, Logger log)
    {
        _mixer = mixer;
        _output = output;
        _log = log;
    }

    /// <summary>Which output plays the mix: "PulseAudio" or "Raylib".</summary>
    public string OutputName => _output.Name;

    /// <summary>
    /// Opens the sound output: a PulseAudio stream on <paramref name="pulseServer"/> (null: the
    /// server PULSE_SERVER and the client's settings name), else Raylib's device; null, with one
    /// warning line, when the machine has neither.
    /// </summary>
    public static DesktopAudioDevice? TryOpen(Logger log, string? pulseServer = null)
    {
        AudioMixer.WarmUp(SampleRate);
        var mixer = new AudioMixer(SampleRate);
        IAudioOutput? output = PulseOutput.TryOpen(mixer, pulseServer, out string pulseProblem);
        if (output is null)
        {
            output = RaylibStreamOutput.TryOpen(mixer);
            if (output is null)
            {
                log.Warning(OperatingSystem.IsLinux()
                    ? $"No audio device (PulseAudio: {pulseProblem}); the game runs without sound"
                    : "No audio device; the game runs without sound");
                return null;
            }
            if (OperatingSystem.IsLinux()) log.Info($"No PulseAudio server ({pulseProblem}); the sound goes through Raylib's device");
        }
        return new DesktopAudioDevice(mixer, output, log);
    }

    public void Play(AudioSource source)
    {
        Stop(source);
        if (source.Clip is not { } clip) return;
        if (clip.Tune is { } tune)
        {
            var sequencer = new MusicSequencer(tune, SampleRate, source.Tempo) { Volume = source.EffectiveVolume };
            _playing[source] = new Playing(_mixer.PlayTune(sequencer), sequencer);
            return;
        }
        if (clip.FilePath is not { } file)
        {
            Report(clip.Name, "has no file");
            return;
        }
        if (SamplesOf(file) is not { } samples) return;
        _playing[source] = new Playing(_mixer.PlaySamples(samples, source.EffectiveVolume, source.Loop));
    }

    public void Prepare(AudioClip clip)
    {
        if (clip.Tune is null && clip.FilePath is { } file) SamplesOf(file);
    }

    /// <summary>The clip's samples, decoded once: interleaved stereo floats at the mix's rate.</summary>
    private unsafe float[]? SamplesOf(string file)
    {
        if (_clips.TryGetValue(file, out var cached)) return cached;
        float[]? loaded = null;
        var wave = Raylib.LoadWave(file);
        if (Raylib.IsWaveValid(wave))
        {
            Raylib.WaveFormat(ref wave, SampleRate, 32, 2);
            float* samples = Raylib.LoadWaveSamples(wave);
            // Raylib-cs names raylib's frame count "SampleCount": one per frame, not per channel.
            loaded = new ReadOnlySpan<float>(samples, (int)(wave.SampleCount * wave.Channels)).ToArray();
            Raylib.UnloadWaveSamples(samples);
            Raylib.UnloadWave(wave);
        }
        else
        {
            Report(file, "could not be loaded");
        }
        _clips[file] = loaded;
        return loaded;
    }

    private void Report(string what, string problem)
    {
        if (_reported.Add(what)) _log.Warning($"Sound {what} {problem}; it stays silent");
    }

    public void Stop(AudioSource source)
    {
        if (_playing.Remove(source, out var p)) _mixer.Stop(p.Handle);
    }

    public bool IsPlaying(AudioSource source) => _playing.TryGetValue(source, out var p) && _mixer.IsPlaying(p.Handle);

    public double GetTime(AudioSource source) => _playing.TryGetValue(source, out var p) ? _mixer.Heard(p.Handle) : 0;

    public double OutputLatency => _output.Latency;

    public void Pause(AudioSource source)
    {
        if (_playing.TryGetValue(source, out var p)) _mixer.Pause(p.Handle);
    }

    public void Resume(AudioSource source)
    {
        if (_playing.TryGetValue(source, out var p)) _mixer.Resume(p.Handle);
    }

    public void SetTempo(AudioSource source, double bpm)
    {
        if (_playing.TryGetValue(source, out var p)) p.Tune?.SetTempo(bpm);
    }

    public bool TryGetBeats(AudioSource source, double time, out double beats)
    {
        beats = 0;
        if (!_playing.TryGetValue(source, out var p) || p.Tune is not { } t) return false;
        beats = t.BeatsAt(time);
        return true;
    }

    public void Update()
    {
        if (!_outputReported && _opened.Elapsed.TotalSeconds >= 1 && _mixer.FramesMade > 0)
        {
            _outputReported = true;
            _log.Info($"Audio output: {_output.Describe()}");
        }
        if (!_failureReported && _output.Failure is { } failure)
        {
            _failureReported = true;
            _log.Warning($"The sound output stopped ({failure}); the game goes on without sound");
        }
        foreach (var (source, p) in _playing)
        {
            if (p.Tune is { } t) t.Volume = source.EffectiveVolume;
            else if (!_mixer.IsPlaying(p.Handle)) _ended.Add(source);
            else _mixer.SetVolume(p.Handle, source.EffectiveVolume);
        }
        if (_ended.Count == 0) return;
        foreach (var s in _ended) _playing.Remove(s);
        _ended.Clear();
    }

    public void Release(AudioSource source) => Stop(source);

    public void Dispose()
    {
        if (_outputReported) _log.Info($"Audio output at the end: {_output.Describe()}");
        _output.Dispose();
        foreach (var p in _playing.Values) _mixer.Stop(p.Handle);
        _playing.Clear();
        _clips.Clear();
    }
}

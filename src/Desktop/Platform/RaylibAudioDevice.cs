/*
 * Keeps at most one playback per audio source in a dictionary: Play fills it, Stop and Update take
 * entries out, and the pause, tempo and position calls look the source up there. Play chooses
 * between three routes by the clip: a tune joins the shared TuneStream, a looping file opens its
 * own music stream, and any other file plays through an alias of a cached sound. Update has to run
 * regularly while sound plays, because it refills the music streams, passes on volume changes and
 * drops one-shots that have ended.
 */
using Raylib_cs;
using TempoTower.Runtime;

namespace TempoTower.Desktop.Platform;

/// <summary>
/// Real sound through Raylib. Tunes are played live by the synthesizer through one audio
/// stream (<see cref="TuneStream"/>), so music follows every tempo change; looping clips play
/// as music streams, so a long track is not decoded whole; one-shots play as sounds, each
/// source through its own alias of the clip's decoded samples so that overlapping plays do not
/// cut each other off. Clips that cannot be loaded are logged once and stay silent.
/// </summary>
internal sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly GameClock _clock;
    private readonly Logger _log;
    /// <summary>
    /// A null value records a file that failed to load, so it is not tried again.
    /// </summary>
    private readonly Dictionary<string, Sound?> _sounds = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by object identity: two sources stay apart even if they would compare equal.
    /// </summary>
    private readonly Dictionary<AudioSource, Playing> _playing = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private TuneStream? _tunes;
    private bool _latencyReported;

    /// <summary>
    /// One source's playback. Once in the map, exactly one of Music, Alias and Tune is set, and the
    /// other methods tell the kind of playback by which one it is.
    /// </summary>
    private sealed class Playing
    {
        public Music? Music;
        public Sound? Alias;
        public TuneStream.Voice? Tune;
        /// <summary>
        /// Unscaled clock seconds. Resume moves it forward by the length of the pause, so "now
        /// minus StartedAt" is time actually played.
        /// </summary>
        public double StartedAt;
        public double PausedAt;
        public bool Paused;
        public float Length;
    }

    private RaylibAudioDevice(GameClock clock, Logger log)
    {
        _clock = clock;
        _log = log;
    }

    /// <summary>Opens the sound device; null (with one warning line) when the machine has none.</summary>
    public static RaylibAudioDevice? TryOpen(GameClock clock, Logger log)
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Warning("No audio device; the game runs without sound");
            return null;
        }
        return new RaylibAudioDevice(clock, log);
    }

    public void Play(AudioSource source)
    {
        // Playing again restarts the source; the old playback ends even when the source no longer
        // has a clip.
        Stop(source);
        if (source.Clip is not { } clip) return;
        var p = new Playing { StartedAt = _clock.UnscaledTimeAsDouble, Length = clip.Length };
        // A tune takes precedence over a file, and the source's Loop flag is not consulted for it.
        if (clip.Tune is { } tune)
        {
            _tunes ??= TuneStream.Open();
            var sequencer = new MusicSequencer(tune, TuneStream.SampleRate, source.Tempo) { Volume = source.EffectiveVolume };
            p.Tune = _tunes.Add(sequencer);
            _playing[source] = p;
            return;
        }
        if (clip.FilePath is not { } file)
        {
            Report(clip.Name, "has no file");
            return;
        }
        if (source.Loop)
        {
            var music = Raylib.LoadMusicStream(file);
            if (!Raylib.IsMusicValid(music))
            {
                Report(file, "could not be loaded");
                // Leaving before the map is filled means the source simply counts as not playing.
                return;
            }
            music.Looping = true;
            Raylib.SetMusicVolume(music, source.EffectiveVolume);
            Raylib.PlayMusicStream(music);
            p.Music = music;
        }
        else
        {
            if (SoundOf(file) is not { } sound) return;
            var alias = Raylib.LoadSoundAlias(sound);
            Raylib.SetSoundVolume(alias, source.EffectiveVolume);
            Raylib.PlaySound(alias);
            p.Alias = alias;
        }
        _playing[source] = p;
    }

    public void Prepare(AudioClip clip)
    {
        // Loads the file into the sound cache ahead of time, so a later one-shot need not wait for
        // the disk and decoding.
        if (clip.Tune is null && clip.FilePath is { } file) SoundOf(file);
    }

    private Sound? SoundOf(string file)
    {
        if (_sounds.TryGetValue(file, out var cached)) return cached;
        Sound? loaded = null;
        var s = Raylib.LoadSound(file);
        if (Raylib.IsSoundValid(s)) loaded = s;
        else Report(file, "could not be loaded");
        _sounds[file] = loaded;
        return loaded;
    }

    private void Report(string what, string problem)
    {
        // Add returns false for a name already reported, which limits the log to one line per clip
        // or file.
        if (_reported.Add(what)) _log.Warning($"Sound {what} {problem}; it stays silent");
    }

    public void Stop(AudioSource source)
    {
        // The entry leaves the map before its handles are freed, so no later call can reach them
        // and a second Stop does nothing.
        if (!_playing.Remove(source, out var p)) return;
        Free(p);
    }

    /// <summary>
    /// Leaves the map alone, which lets Dispose call it while enumerating the entries.
    /// </summary>
    private void Free(Playing p)
    {
        if (p.Tune is { } t) _tunes?.Remove(t);
        if (p.Music is { } m)
        {
            Raylib.StopMusicStream(m);
            Raylib.UnloadMusicStream(m);
        }
        if (p.Alias is { } a)
        {
            Raylib.StopSound(a);
            Raylib.UnloadSoundAlias(a);
        }
    }

    public bool IsPlaying(AudioSource source)
    {
        if (!_playing.TryGetValue(source, out var p)) return false;
        // A tune counts as playing until it is stopped, paused or not.
        if (p.Tune is not null) return true;
        // Raylib reports paused audio as not playing, so the flag has to answer first.
        if (p.Paused) return true;
        if (p.Music is { } m) return Raylib.IsMusicStreamPlaying(m);
        return p.Alias is { } a && Raylib.IsSoundPlaying(a);
    }

    public double GetTime(AudioSource source)
    {
        if (!_playing.TryGetValue(source, out var p)) return 0;
        // A voice exists only after Play has opened the stream, and Dispose empties the map before
        // dropping it, so _tunes is set here.
        if (p.Tune is { } tune) return _tunes!.Heard(tune, OutputLatency);
        if (p.Music is { } m) return System.Math.Max(0, Raylib.GetMusicTimePlayed(m) - OutputLatency);
        // Raylib does not report a sound's position; one-shots follow the real clock.
        double t = (p.Paused ? p.PausedAt : _clock.UnscaledTimeAsDouble) - p.StartedAt;
        // A known length caps the position, since the clock runs on after the sound ends; a length
        // of 0 means no cap.
        return p.Length > 0f ? System.Math.Min(t, p.Length) : t;
    }

    /// <summary>
    /// Raylib does not say how much its output holds, but it asks for one period at a time and
    /// keeps a fixed number of periods queued; the period is measured from its requests.
    /// </summary>
    public double OutputLatency => _tunes is { PeriodSeconds: > 0 } t ? t.PeriodSeconds * QueuedPeriods : 0;

    /// <summary>
    /// A measured period of 10 ms gives a latency of 25 ms. Until the tune stream has had two
    /// requests the period is 0, and so is the latency.
    /// </summary>
    private const double QueuedPeriods = 2.5;

    public void Pause(AudioSource source)
    {
        // A second pause is ignored; it would overwrite PausedAt and lose the time already spent
        // paused.
        if (!_playing.TryGetValue(source, out var p) || p.Paused) return;
        p.Paused = true;
        p.PausedAt = _clock.UnscaledTimeAsDouble;
        if (p.Tune is { } t) _tunes!.Pause(t, OutputLatency);
        if (p.Music is { } m) Raylib.PauseMusicStream(m);
        if (p.Alias is { } a) Raylib.PauseSound(a);
    }

    public void Resume(AudioSource source)
    {
        if (!_playing.TryGetValue(source, out var p) || !p.Paused) return;
        p.Paused = false;
        // Started at 10, paused at 12 and resumed at 15, StartedAt becomes 13, so at 16 the
        // position is 3 seconds.
        p.StartedAt += _clock.UnscaledTimeAsDouble - p.PausedAt;
        if (p.Tune is { } t) _tunes!.Resume(t);
        if (p.Music is { } m) Raylib.ResumeMusicStream(m);
        if (p.Alias is { } a) Raylib.ResumeSound(a);
    }

    public void SetTempo(AudioSource source, double bpm)
    {
        if (_playing.TryGetValue(source, out var p) && p.Tune is { } t) t.Sequencer.SetTempo(bpm);
    }

    public bool TryGetBeats(AudioSource source, double time, out double beats)
    {
        beats = 0;
        if (!_playing.TryGetValue(source, out var p) || p.Tune is not { } t) return false;
        beats = t.Sequencer.BeatsAt(time);
        return true;
    }

    public void Update()
    {
        // Waits for 100 requests so that the logged averages have settled.
        if (!_latencyReported && _tunes is { PeriodSeconds: > 0 } ts && ts.Callbacks >= 100)
        {
            _latencyReported = true;
            _log.Info($"Audio output: {ts.PeriodFrames} frames every {ts.PeriodSeconds * 1000:F1} ms, {OutputLatency * 1000:F0} ms from a sample made to its being heard");
        }
        // Ended one-shots are collected first and stopped after the loop, so the map does not
        // change during enumeration; the list is allocated only when one has ended.
        List<AudioSource>? ended = null;
        foreach (var (source, p) in _playing)
        {
            if (p.Tune is { } t)
            {
                t.Sequencer.Volume = source.EffectiveVolume;
            }
            else if (p.Music is { } m)
            {
                Raylib.SetMusicVolume(m, source.EffectiveVolume);
                // Raylib streams music in small buffers that this call refills; without it the
                // music would run dry.
                Raylib.UpdateMusicStream(m);
            }
            else if (p.Alias is { } a && !p.Paused && !Raylib.IsSoundPlaying(a))
            {
                (ended ??= new()).Add(source);
            }
        }
        if (ended is null) return;
        foreach (var s in ended) Stop(s);
    }

    public void Release(AudioSource source) => Stop(source);

    public void Dispose()
    {
        // Aliases share the samples of the cached sounds, so they are freed before those sounds
        // are unloaded, and the device closes last.
        foreach (var p in _playing.Values) Free(p);
        _playing.Clear();
        foreach (var s in _sounds.Values)
            if (s is { } sound) Raylib.UnloadSound(sound);
        _sounds.Clear();
        _tunes?.Dispose();
        _tunes = null;
        Raylib.CloseAudioDevice();
    }
}

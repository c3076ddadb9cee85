using Raylib_cs;
using TempoTower.Runtime;

namespace TempoTower.Desktop.Platform;

/// <summary>
/// Real sound through Raylib. Looping clips (music) play as streams, so a long track is not
/// decoded whole and its playback position is exact; one-shots play as sounds, each source
/// through its own alias of the clip's decoded samples so that overlapping plays do not cut
/// each other off. Clips that cannot be loaded are logged once and stay silent.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly GameClock _clock;
    private readonly Logger _log;
    private readonly Dictionary<string, Sound?> _sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<AudioSource, Playing> _playing = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    private sealed class Playing
    {
        public Music? Music;
        public Sound? Alias;
        public double StartedAt;
        public double PausedAt = -1;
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
        Stop(source);
        if (source.Clip is not { } clip) return;
        if (clip.FilePath is not { } file)
        {
            Report(clip.Name, "has no file");
            return;
        }
        var p = new Playing { StartedAt = _clock.UnscaledTimeAsDouble, Length = clip.Length };
        if (source.Loop)
        {
            var music = Raylib.LoadMusicStream(file);
            if (!Raylib.IsMusicValid(music))
            {
                Report(file, "could not be loaded");
                return;
            }
            music.Looping = true;
            Raylib.SetMusicVolume(music, source.Volume);
            Raylib.PlayMusicStream(music);
            p.Music = music;
        }
        else
        {
            if (SoundOf(file) is not { } sound) return;
            var alias = Raylib.LoadSoundAlias(sound);
            Raylib.SetSoundVolume(alias, source.Volume);
            Raylib.PlaySound(alias);
            p.Alias = alias;
        }
        _playing[source] = p;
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
        if (_reported.Add(what)) _log.Warning($"Sound {what} {problem}; it stays silent");
    }

    public void Stop(AudioSource source)
    {
        if (!_playing.Remove(source, out var p)) return;
        Free(p);
    }

    private static void Free(Playing p)
    {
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

    public void Pause(AudioSource source)
    {
        if (!_playing.TryGetValue(source, out var p) || p.PausedAt >= 0) return;
        p.PausedAt = _clock.UnscaledTimeAsDouble;
        if (p.Music is { } m) Raylib.PauseMusicStream(m);
        if (p.Alias is { } a) Raylib.PauseSound(a);
    }

    public void Resume(AudioSource source)
    {
        if (!_playing.TryGetValue(source, out var p) || p.PausedAt < 0) return;
        p.StartedAt += _clock.UnscaledTimeAsDouble - p.PausedAt;
        p.PausedAt = -1;
        if (p.Music is { } m) Raylib.ResumeMusicStream(m);
        if (p.Alias is { } a) Raylib.ResumeSound(a);
    }

    public bool IsPlaying(AudioSource source)
    {
        if (!_playing.TryGetValue(source, out var p)) return false;
        // A held source still plays: it is only silent for a while.
        if (p.PausedAt >= 0) return true;
        if (p.Music is { } m) return Raylib.IsMusicStreamPlaying(m);
        return p.Alias is { } a && Raylib.IsSoundPlaying(a);
    }

    public float GetTime(AudioSource source)
    {
        if (!_playing.TryGetValue(source, out var p)) return 0f;
        if (p.Music is { } m) return Raylib.GetMusicTimePlayed(m);
        // Raylib does not report a sound's position; one-shots follow the real clock.
        double t = (p.PausedAt >= 0 ? p.PausedAt : _clock.UnscaledTimeAsDouble) - p.StartedAt;
        return (float)(p.Length > 0f ? System.Math.Min(t, p.Length) : t);
    }

    public void Update()
    {
        List<AudioSource>? ended = null;
        foreach (var (source, p) in _playing)
        {
            if (p.Music is { } m)
            {
                Raylib.SetMusicVolume(m, source.Volume);
                Raylib.UpdateMusicStream(m);
            }
            else if (p.Alias is { } a && p.PausedAt < 0 && !Raylib.IsSoundPlaying(a))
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
        foreach (var p in _playing.Values) Free(p);
        _playing.Clear();
        foreach (var s in _sounds.Values)
            if (s is { } sound) Raylib.UnloadSound(sound);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}

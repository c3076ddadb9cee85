namespace TempoTower.Runtime;

/// <summary>Plays a clip (a sound file or a tune) through the world's audio device.</summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private double _tempo = 120;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }

    /// <summary>Which player volume scales this source.</summary>
    public AudioBus Bus { get; set; }

    public float Volume
    {
        get => _volume;
        set => _volume = System.Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
    }

    /// <summary>What is heard: the volume, times the world's music volume for music.</summary>
    public float EffectiveVolume => Bus == AudioBus.Music ? _volume * GameObject.World.MusicVolume : _volume;

    /// <summary>
    /// The tempo a tune plays at, beats per minute. A change while playing takes effect from the
    /// next frame of music made; the beats already played keep their places.
    /// </summary>
    public double Tempo
    {
        get => _tempo;
        set
        {
            if (!double.IsFinite(value) || value <= 0) throw new ArgumentOutOfRangeException(nameof(value), value, "a tempo is a positive number of beats per minute");
            if (value == _tempo) return;
            _tempo = value;
            if (!IsDestroyed) Device.SetTempo(this, value);
        }
    }

    private IAudioDevice Device => GameObject.World.Audio;

    public void Play()
    {
        if (Clip is null) return;
        IsPaused = false;
        Device.Play(this);
    }

    public void Stop()
    {
        IsPaused = false;
        Device.Stop(this);
    }

    /// <summary>Silences the source and holds its place.</summary>
    public void Pause()
    {
        if (IsPaused || !IsPlaying) return;
        IsPaused = true;
        Device.Pause(this);
    }

    /// <summary>Goes on from where <see cref="Pause"/> held it.</summary>
    public void Resume()
    {
        if (!IsPaused) return;
        IsPaused = false;
        Device.Resume(this);
    }

    public bool IsPaused { get; private set; }

    /// <summary>Playing, or paused with its place held.</summary>
    public bool IsPlaying => !IsDestroyed && Device.IsPlaying(this);

    /// <summary>Seconds heard so far (see <see cref="IAudioDevice.GetTime"/>): the music clock that beats follow.</summary>
    public double Time => Device.GetTime(this);

    /// <summary>The beats of a playing tune at a heard time; null for a clip, which has no beats of its own.</summary>
    public double? BeatsAt(double time) => Device.TryGetBeats(this, time, out var beats) ? beats : null;
}

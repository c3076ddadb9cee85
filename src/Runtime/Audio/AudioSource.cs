namespace TempoTower.Runtime;

/// <summary>Plays a clip through the world's audio device.</summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }

    public float Volume
    {
        get => _volume;
        set => _volume = System.Math.Clamp(value, 0f, 1f);
    }

    private IAudioDevice Device => GameObject.World.Audio;

    /// <summary>Held by <see cref="Pause"/>.</summary>
    public bool IsPaused { get; private set; }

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

    public bool IsPlaying => !IsDestroyed && Device.IsPlaying(this);

    /// <summary>Playback position in seconds: the music clock that beats follow.</summary>
    public float Time => Device.GetTime(this);
}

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

    public void Play()
    {
        if (Clip is null) return;
        Device.Play(this);
    }

    public void Stop() => Device.Stop(this);

    public bool IsPlaying => !IsDestroyed && Device.IsPlaying(this);

    /// <summary>Playback position in seconds: the music clock that beats follow.</summary>
    public float Time => Device.GetTime(this);
}

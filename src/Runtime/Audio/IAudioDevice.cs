namespace TempoTower.Runtime;

/// <summary>Plays audio sources. The host's device plays real sound; the null device only keeps count.</summary>
public interface IAudioDevice
{
    void Play(AudioSource source);
    void Stop(AudioSource source);
    bool IsPlaying(AudioSource source);

    /// <summary>Holds the source where it is, silent; <see cref="Resume"/> goes on from the same place.</summary>
    void Pause(AudioSource source);

    void Resume(AudioSource source);
    /// <summary>Playback position of the source's clip in seconds.</summary>
    float GetTime(AudioSource source);
    /// <summary>Called once per frame so streams can be fed and ended sounds noticed.</summary>
    void Update();
    /// <summary>Releases a source that is gone.</summary>
    void Release(AudioSource source);
}

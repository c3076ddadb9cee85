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

    /// <summary>
    /// Seconds of the source heard so far: the position played minus the output's latency, so
    /// it is the moment that reaches the player's ears now. Continuous for tunes; a looping
    /// clip wraps at its length.
    /// </summary>
    double GetTime(AudioSource source);

    /// <summary>The tune's tempo from its next frame made on; nothing for a clip.</summary>
    void SetTempo(AudioSource source, double bpm);

    /// <summary>The beats of a playing tune at a heard time, from the tune's own tempo map; false for a clip.</summary>
    bool TryGetBeats(AudioSource source, double time, out double beats);

    /// <summary>Seconds from a sample being handed to the output to its being heard.</summary>
    double OutputLatency { get; }

    /// <summary>Decodes a clip now, so that its first play starts as soon as any other.</summary>
    void Prepare(AudioClip clip)
    {
    }

    /// <summary>Called once per frame so streams can be fed and ended sounds noticed.</summary>
    void Update();

    /// <summary>Releases a source that is gone.</summary>
    void Release(AudioSource source);
}

namespace TempoTower.Desktop.Platform;

/// <summary>Where the game's mix is played: a PulseAudio stream of our own, or Raylib's device.</summary>
internal interface IAudioOutput : IDisposable
{
    /// <summary>A short name for the log: which output this is.</summary>
    string Name { get; }

    /// <summary>Seconds from a frame made to its being heard, as the output last said.</summary>
    double Latency { get; }

    /// <summary>Why the output stopped playing, once it has (the mix then goes on unheard); null while it plays.</summary>
    string? Failure { get; }

    /// <summary>One line for the log on how the output runs, once it has run a moment.</summary>
    string Describe();
}

namespace TempoTower.Runtime;

/// <summary>A rewarded-video advertising service.</summary>
public interface IAdService
{
    /// <summary>Whether videos can be shown on this device at all.</summary>
    bool IsSupported { get; }

    /// <summary>Starts the service for this game; placements become ready some time after.</summary>
    void Initialize(string gameId, bool testMode);

    bool IsReady(string placementId);

    /// <summary>Shows a placement; the callback runs on the main thread when the video ends.</summary>
    void Show(string placementId, Action<ShowResult> onResult);
}

using TempoTower.Game.Store;
using TempoTower.Runtime;

namespace TempoTower.Game.Scenes.Demos;

/// <summary>Taps the movie button once, as soon as a video is ready.</summary>
public sealed class AdDemoAutoShow : Behaviour
{
    internal RewardedAdScript Script = null!;
    private bool _shown;

    protected override void Update()
    {
        if (_shown || !GameObject.World.Ads.IsReady(Script.placementId)) return;
        _shown = true;
        Script.ShowAd();
    }
}

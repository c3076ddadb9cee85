using TempoTower.Game.Store;
using TempoTower.Runtime;

namespace TempoTower.Game.Scenes.Menu;

/// <summary>
/// The line under the rewarded-video button that says what came of the last video: the bonus
/// granted, nothing for a skipped one, or that it could not be shown. A skipped video must not
/// pass in silence, or the player believes the bonus is on.
/// </summary>
public sealed class MenuVideoNotice : Behaviour
{
    internal RewardedAdScript? Script;
    internal Text? Label;

    protected override void Start()
    {
        if (Script is not null) Script.ResultHandled += Say;
    }

    protected override void OnDestroy()
    {
        if (Script is not null) Script.ResultHandled -= Say;
    }

    public static string KeyOf(ShowResult result) => result switch
    {
        ShowResult.Finished => "movie_granted",
        ShowResult.Skipped => "movie_skipped",
        _ => "movie_failed",
    };

    private void Say(ShowResult result)
    {
        if (Label is not null) Label.Content = MenuUi.Tr(KeyOf(result));
    }
}

using System.Globalization;
using TempoTower.Runtime;

namespace TempoTower.Game.Store;

/// <summary>
/// The movie button of the stage select: shows a rewarded video, and a video watched to the end
/// opens a 15-minute window in which stages pay double points. The window's end is kept under
/// "watch_moview_date" and shown under the button.
/// </summary>
public sealed class RewardedAdScript : Behaviour
{
    public const string DateKey = "watch_moview_date";
    public const string DateFormat = "yyyy/MM/dd HH:mm:ss";
    public const string LabelPath = "StageSelect/Canvas/MovieButton/MovieTime";
    public const string UntilSuffix = "まで";
    public static readonly TimeSpan BonusWindow = TimeSpan.FromMinutes(15);

    /// <summary>The ad service's game identifier; from the "Ads:GameId" setting when the scene leaves it empty.</summary>
    public string gameId = "";

    public string placementId = "rewardedVideo";

    internal Button? m_Button;

    protected override void Start()
    {
        var world = GameObject.World;
        if (string.IsNullOrEmpty(gameId)) gameId = GameOptions.From(world.Settings).AdsGameId ?? "";

        m_Button = GetComponent<Button>();
        m_Button?.OnClick.AddListener(ShowAd);

        if (world.Ads.IsSupported) world.Ads.Initialize(gameId, true);

        var label = GameObject.Find(LabelPath)?.GetComponent<Text>();
        if (label is null) return;
        var stored = Prefs.GetString(DateKey);
        if (string.IsNullOrEmpty(stored)) return;
        if (!TryParseEnd(stored, out var end))
        {
            Log.Warning($"{DateKey} holds '{stored}', which is not a date; no bonus window shown");
            return;
        }
        if (end > world.LocalNow()) label.Content = end.ToString(DateFormat, CultureInfo.InvariantCulture) + UntilSuffix;
    }

    protected override void Update()
    {
        if (m_Button is not null) m_Button.Interactable = GameObject.World.Ads.IsReady(placementId);
    }

    public void ShowAd() => GameObject.World.Ads.Show(placementId, HandleShowResult);

    /// <summary>After each video's result has been handled: lets the screen tell the player what came of it.</summary>
    public event Action<ShowResult>? ResultHandled;

    public void HandleShowResult(ShowResult result)
    {
        HandleResult(result);
        ResultHandled?.Invoke(result);
    }

    private void HandleResult(ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Failed:
                Log.Error("Video failed to show");
                break;
            case ShowResult.Skipped:
                Log.Warning("Video was skipped - Do NOT reward the player");
                break;
            case ShowResult.Finished:
                Log.Debug("Video completed - Offer a reward to the player");
                var end = GameObject.World.LocalNow() + BonusWindow;
                var text = end.ToString(DateFormat, CultureInfo.InvariantCulture);
                Prefs.SetString(DateKey, text);
                var label = GameObject.Find(LabelPath)?.GetComponent<Text>();
                if (label is not null) label.Content = text + UntilSuffix;
                break;
        }
    }

    /// <summary>Reads a stored window end in the one format the game writes.</summary>
    public static bool TryParseEnd(string text, out DateTime end) =>
        DateTime.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out end);
}

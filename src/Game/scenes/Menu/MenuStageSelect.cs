using System.Globalization;
using TempoTower.Game.Online;
using TempoTower.Game.Replay;
using TempoTower.Game.Stage;
using TempoTower.Runtime;
using TempoTower.Wire;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Scenes.Menu;

/// <summary>
/// The stage select: a card per stage with the best score the app server keeps for it, the
/// ranking panel and the nickname window. A picked stage goes to the stage-select machine, which
/// names it in "local_stage_name" and opens the play scene.
/// </summary>
public sealed class MenuStageSelect : Behaviour
{
    public const string PickedVariable = "picked_stage";
    public const string PickedEvent = "STAGE_PICKED";

    /// <summary>Every stage the game has, in the order of the cards.</summary>
    public static readonly string[] Stages = GameCatalog.Stages.Select(s => s.Name).ToArray();

    internal StateMachine Machine = null!;
    internal Dictionary<string, Text> BestLabels = new(StringComparer.Ordinal);
    internal GameObject NicknameWindow = null!;

    /// <summary>Each stage card's "Replay" button, shown while the data folder keeps a replay of the stage's best.</summary>
    internal Dictionary<string, GameObject> WatchButtons = new(StringComparer.Ordinal);

    /// <summary>Plays the best replay kept of a stage; a replay that cannot be read is said so in the log, and its button goes.</summary>
    public void WatchBest(string stage)
    {
        var world = GameObject.World;
        if (new ReplayLibrary(world.DataDirectory).Best(stage) is not { } best) return;
        try
        {
            ReplayRequest.Watch(world, ReplayFile.Read(best.Path));
        }
        catch (ReplayFormatException e)
        {
            Log.Warning($"The best replay of {stage} cannot be played: {e.Message}");
            if (WatchButtons.TryGetValue(stage, out var button)) button.SetActive(false);
        }
    }

    public void Pick(string stage)
    {
        if (Array.IndexOf(Stages, stage) < 0) return;
        Machine.Variables.GetFsmString(PickedVariable).Value = stage;
        Machine.SendEvent(PickedEvent);
    }

    /// <summary>Writes each stage's best score from "_SCORE_DATAS" ("Stage1:1200"); a stage never cleared shows "-".</summary>
    public void Refresh()
    {
        var best = BestScores(FsmVariables.GlobalVariables.GetFsmArray(GameVariables.ScoreDatas).StringValues());
        foreach (var (stage, label) in BestLabels)
            label.Content = best.TryGetValue(stage, out var score) ? score.ToString(CultureInfo.InvariantCulture) : "-";
        if (WatchButtons.Count == 0) return;
        IReadOnlyDictionary<string, ReplayLibrary.Entry> kept;
        try
        {
            kept = new ReplayLibrary(GameObject.World.DataDirectory).Bests();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            kept = new Dictionary<string, ReplayLibrary.Entry>();
        }
        foreach (var (stage, button) in WatchButtons) button.SetActive(kept.ContainsKey(stage));
    }

    /// <summary>
    /// The best score per stage from the saved-data texts. An entry that is not "name:number" is
    /// skipped; when a stage appears twice the higher score counts.
    /// </summary>
    public static Dictionary<string, int> BestScores(IEnumerable<string> entries)
    {
        var best = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var entry in entries)
        {
            int colon = entry.LastIndexOf(':');
            if (colon <= 0) continue;
            if (!int.TryParse(entry.AsSpan(colon + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var score)) continue;
            var stage = entry[..colon];
            if (!best.TryGetValue(stage, out var known) || score > known) best[stage] = score;
        }
        return best;
    }

    /// <summary>
    /// Fills the ranking panel's top eight and the nickname field. The player's own record, rank and
    /// score come from the fetch that follows the log-in: on a first start that fetch makes the
    /// record, and a second fetch beside it would find none yet either and make another, so the
    /// new player would stand in the ranking twice for good.
    /// </summary>
    public void ShowRanking()
    {
        var id = UUIDManager.Instance?.uuid ?? "";
        if (id.Length > 0) new HighScore(0, id).RankingList();
        if (GameObject.Find(NicknameFieldPath)?.GetComponent<InputField>() is { } field) field.Content = Prefs.GetString(UserAuth.NicknameKey);
    }

    public const string NicknameFieldPath = "ranking_name_input";

    /// <summary>
    /// The nickname window's button: registers the typed name and closes the window. Nothing typed
    /// is no name: the window stays, since the backend takes a first nickname only once and an
    /// empty one would make it refuse the real one later.
    /// </summary>
    public void ConfirmNickname()
    {
        var typed = GameObject.Find(LoginManager.TypedNicknamePath)?.GetComponent<InputField>()?.Content ?? "";
        if (string.IsNullOrWhiteSpace(typed)) return;
        FollowNickname();
        GetComponent<LoginManager>()?.setName();
        NicknameWindow.SetActive(false);
    }

    private Action<string>? _onNickname;

    /// <summary>Once the backend takes the name, the player's ranking row shows it, and the list is read again.</summary>
    private void FollowNickname()
    {
        var auth = UserAuth.Instance;
        if (auth is null) return;
        _onNickname ??= OnNicknameSaved;
        auth.NicknameSaved -= _onNickname;
        auth.NicknameSaved += _onNickname;
    }

    private void OnNicknameSaved(string nickname)
    {
        if (UserAuth.Instance is { } auth && _onNickname is not null) auth.NicknameSaved -= _onNickname;
        if (!IsAlive(this)) return;
        var id = UUIDManager.Instance?.uuid ?? "";
        RankingNickname.Apply(id, nickname, () =>
        {
            if (IsAlive(this) && id.Length > 0) new HighScore(0, id).RankingList();
        });
    }

    protected override void OnDestroy()
    {
        if (UserAuth.Instance is { } auth && _onNickname is not null) auth.NicknameSaved -= _onNickname;
    }

    /// <summary>
    /// Asks again for the player's rank and the top eight, leaving the nickname field alone so a
    /// name being typed is not overwritten. The first visit's list may have been asked for before
    /// the player's own record existed; this brings it in.
    /// </summary>
    public void RefreshRanking()
    {
        var id = UUIDManager.Instance?.uuid ?? "";
        if (id.Length == 0) return;
        var record = new HighScore(0, id);
        record.fetch();
        record.RankingList();
    }

    /// <summary>The ranking's nickname button; an empty field changes nothing (the name would be lost to the window of the next visit).</summary>
    public void ChangeNickname()
    {
        var typed = GameObject.Find(NicknameFieldPath)?.GetComponent<InputField>()?.Content ?? "";
        if (string.IsNullOrWhiteSpace(typed)) return;
        FollowNickname();
        UserAuth.Instance?.reRegistNickName();
    }
}

using System.Globalization;
using TempoTower.Runtime;
using TempoTower.Runtime.Backend;

namespace TempoTower.Game.Online;

/// <summary>
/// One player's record in the online ranking (data class "Ranking": "username", "score",
/// "nickname"). Each operation only starts its request; the outcome lands later on the main thread
/// and writes the preference, the scene texts or the log. Make a fresh one for each use.
/// </summary>
public sealed class HighScore
{
    public const string ClassName = "Ranking";
    public const string HighScoreKey = "current_highscore";
    public const string NicknameKey = "usernickname";
    public const int ListLength = 8;

    /// <summary>The rank last worked out by <see cref="fetchRank"/>; 0 until then.</summary>
    public int currentRank;

    public HighScore(int _score, string _name)
    {
        score = _score;
        name = _name ?? "";
    }

    /// <summary>The score to save, or the one <see cref="fetch"/> loaded.</summary>
    public int score { get; set; }

    /// <summary>The player's user name: the account identifier.</summary>
    public string name { get; set; }

    /// <summary>Writes <see cref="score"/> and the stored nickname into the player's record. The caller has decided it is a new best.</summary>
    /// <param name="onlyIfHigher">Leave a record whose score is already as high alone.</param>
    public void save(bool onlyIfHigher = false) =>
        Save(BackendClient.Current, World.Current.Log, Prefs.GetString(NicknameKey), onlyIfHigher, offMainThread: false);

    /// <summary>
    /// <see cref="save"/> with the whole exchange (the find's answer, the record written back) on
    /// the backend client's worker: the result board's save touches no scene, so none of it needs
    /// a frame. <paramref name="nickname"/> is the stored one, read by the caller.
    /// </summary>
    internal void SaveOffMainThread(BackendClient client, Logger log, string nickname, bool onlyIfHigher) =>
        Save(client, log, nickname, onlyIfHigher, offMainThread: true);

    private void Save(BackendClient client, Logger log, string nickname, bool onlyIfHigher, bool offMainThread)
    {
        client.Find(new BackendQuery(ClassName).WhereEqualTo("username", name), (records, e) =>
        {
            if (e is not null)
            {
                log.Error(e.ToString());
                return;
            }
            BackendObject record;
            if (records.Count > 0)
            {
                record = records[0];
                if (onlyIfHigher && IntegerOf(record, "score", log) >= score)
                {
                    log.Info("The ranking already holds a best as high; it is kept");
                    return;
                }
            }
            else
            {
                // Every log-in fetches (and if need be creates) the record, so this is rare: the
                // record was never made. Make it now rather than lose the new best score.
                log.Warning("No ranking record for this player yet; a new one is made with the score");
                record = new BackendObject(ClassName) { ["username"] = name };
            }
            record["nickname"] = nickname;
            record["score"] = score;
            client.Save(record, null, offMainThread);
        }, offMainThread);
    }

    /// <summary>Loads the player's record (making it with 0 when there is none), stores the score under "current_highscore", then works out the rank.</summary>
    public void fetch()
    {
        new BackendQuery(ClassName).WhereEqualTo("username", name).FindAsync((records, e) =>
        {
            if (e is not null) return;
            if (records.Count > 0)
            {
                score = IntegerOf(records[0], "score");
            }
            else
            {
                var record = new BackendObject(ClassName) { ["username"] = name, ["score"] = 0 };
                record.SaveAsync();
                score = 0;
            }
            Log.Debug("score = " + score.ToString(CultureInfo.InvariantCulture));
            Prefs.SetInt(HighScoreKey, score);
            fetchRank();
        });
    }

    /// <summary>Counts the records above <see cref="score"/>: equal scores share a rank and the next rank skips.</summary>
    public void fetchRank()
    {
        new BackendQuery(ClassName).WhereGreaterThan("score", score).CountAsync((count, e) =>
        {
            if (e is not null) return;
            currentRank = count + 1;
            var rank = currentRank.ToString(CultureInfo.InvariantCulture);
            Log.Debug("currentRank = " + rank);
            if (GameObject.Find("rank_txt") is { } rankObject)
            {
                if (rankObject.GetComponent<Text>() is { } label) label.Content = rank + "位";
                rankObject.SetActive(true);
            }
            if (GameObject.Find("hiscore_txt") is { } scoreObject)
            {
                if (scoreObject.GetComponent<Text>() is { } label) label.Content = score.ToString(CultureInfo.InvariantCulture);
                scoreObject.SetActive(true);
            }
        });
    }

    /// <summary>Fills the top-eight list, rows numbered by position, then switches the list on.</summary>
    public void RankingList()
    {
        var query = new BackendQuery(ClassName).OrderByDescending("score");
        query.Limit = ListLength;
        query.FindAsync((records, e) =>
        {
            if (e is not null) return;
            for (int i = 0; i < records.Count; i++)
            {
                var record = records[i];
                var n = (i + 1).ToString(CultureInfo.InvariantCulture);
                Log.Debug(record.TryGetValue("score", out var raw) ? Convert.ToString(raw, CultureInfo.InvariantCulture) ?? "" : "");
                int rowScore = IntegerOf(record, "score");
                string nickname = "ななし";
                if (record.TryGetValue("nickname", out var nick)) nickname = Convert.ToString(nick, CultureInfo.InvariantCulture) ?? "";
                var row = "rank_obj_" + n;
                var title = GameObject.Find(row + "/rank_title");
                if (title is null) continue;
                SetText(title, n + "位");
                // Crosswise on purpose: the scene's "score" object shows the name and its "name" object the score.
                SetText(GameObject.Find(row + "/rank_obj_score"), nickname);
                SetText(GameObject.Find(row + "/rank_obj_name"), rowScore.ToString(CultureInfo.InvariantCulture));
            }
            GameObject.Find("RankingList")?.SetActive(true);
        });
    }

    private static void SetText(GameObject? target, string text)
    {
        if (target?.GetComponent<Text>() is { } label) label.Content = text;
    }

    /// <summary>A stored score as an int. Scores are whole numbers; anything else reads as 0 with a warning.</summary>
    private static int IntegerOf(BackendObject record, string field) => IntegerOf(record, field, World.Current.Log);

    private static int IntegerOf(BackendObject record, string field, Logger log)
    {
        record.TryGetValue(field, out var value);
        switch (value)
        {
            case long l:
                return (int)Math.Clamp(l, int.MinValue, int.MaxValue);
            case double d when double.IsFinite(d):
                return (int)Math.Clamp(Math.Truncate(d), int.MinValue, int.MaxValue);
            default:
                log.Warning($"A ranking record's {field} is missing or not a number; it counts as 0");
                return 0;
        }
    }
}

using TempoTower.Runtime;
using TempoTower.Runtime.Backend;

namespace TempoTower.Game.Online;

/// <summary>
/// Puts a nickname the backend just took on the player's own ranking row, leaving its score as
/// it is. The row carries the nickname it was last saved with, and it is saved only with a new
/// best; without this a new name would show as "no name" (or the old name) until then.
/// </summary>
public static class RankingNickname
{
    /// <summary>Writes <paramref name="nickname"/> on the row of <paramref name="username"/>; <paramref name="done"/> runs once it is saved.</summary>
    public static void Apply(string username, string nickname, Action? done = null)
    {
        if (username.Length == 0) return;
        new BackendQuery(HighScore.ClassName).WhereEqualTo("username", username).FindAsync((records, e) =>
        {
            if (e is not null)
            {
                Log.Warning("The ranking row's nickname could not be read: " + e);
                return;
            }
            // No row yet: the log-in's fetch makes it, and the next best score names it.
            if (records.Count == 0) return;
            var row = records[0];
            row["nickname"] = nickname;
            row.SaveAsync(saveError =>
            {
                if (saveError is not null) Log.Warning("The ranking row's nickname could not be saved: " + saveError);
                else done?.Invoke();
            });
        });
    }
}

using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using TempoTower.Game.Online;
using TempoTower.Game.Stage;
using TempoTower.Runtime;

namespace TempoTower.Game.Replay;

/// <summary>
/// The ranking save of a new best whose replay the server has not finished checking when the
/// result board saves it: the ranking takes no score above the verified best, so a save now
/// would be refused and the best would wait for the next one. Instead the save waits for the
/// verdict, asking the app server now and then, across scenes, and saves once the replay is
/// verified (or drops the save, with a warning, when it is refused or no verdict comes). A save
/// replaces the ranking's score, so one that comes late never overwrites a higher best saved
/// meanwhile (a later stage's, verified sooner).
/// </summary>
public sealed class VerifiedRankingSave : IHighScoreSaver
{
    private readonly long _job;
    private readonly IHighScoreSaver _save;

    // The highest score each world's ranking was given (or is about to be) by a verified replay.
    private static readonly ConditionalWeakTable<World, StrongBox<int>> Saved = new();

    /// <summary>A verified best is being saved now (the upload brought the verdict): a waiting save of a lower one must not follow it.</summary>
    public static void NoteSaved(World world, int score)
    {
        ArgumentNullException.ThrowIfNull(world);
        var best = Saved.GetOrCreateValue(world);
        lock (best) best.Value = System.Math.Max(best.Value, score);
    }

    private static bool HigherSaved(World world, int score) =>
        Saved.TryGetValue(world, out var best) && best.Value > score;

    /// <param name="job">The number the upload answered with.</param>
    /// <param name="save">The save to make once the replay is verified.</param>
    public VerifiedRankingSave(long job, IHighScoreSaver save)
    {
        ArgumentNullException.ThrowIfNull(save);
        _job = job;
        _save = save;
    }

    /// <summary>Reads the upload's answer: the waiting save for "2 JOB", null for any other.</summary>
    public static VerifiedRankingSave? ForReply(string reply, IHighScoreSaver? save)
    {
        if (save is null || reply is null || !reply.StartsWith("2 ", StringComparison.Ordinal)) return null;
        return long.TryParse(reply.AsSpan(2), NumberStyles.None, CultureInfo.InvariantCulture, out long job) && job > 0
            ? new VerifiedRankingSave(job, save) : null;
    }

    public void SaveHighScore(int score)
    {
        var go = new GameObject("ReplayVerdictWait");
        EngineObject.DontDestroyOnLoad(go);
        var client = go.AddComponent<SendDataToAppServer>();
        go.AddComponent<Waiter>().Begin(client, _job, score, _save);
    }

    /// <summary>Asks after the verdict, more seldom as it takes longer, for at most <see cref="GiveUpSeconds"/>.</summary>
    internal sealed class Waiter : Behaviour
    {
        public const float FirstAskSeconds = 1f;
        public const float LongestGapSeconds = 10f;
        public const float GiveUpSeconds = 300f;

        public void Begin(SendDataToAppServer client, long job, int score, IHighScoreSaver save) =>
            StartCoroutine(Wait(client, job, score, save));

        private IEnumerator Wait(SendDataToAppServer client, long job, int score, IHighScoreSaver save)
        {
            float gap = FirstAskSeconds, waited = 0f;
            while (waited < GiveUpSeconds)
            {
                yield return new WaitForSecondsRealtime(gap);
                waited += gap;
                gap = System.Math.Min(gap * 2f, LongestGapSeconds);
                yield return client.StartCoroutine(client.replayVerdict(job));
                var reply = client.LastReplayReply;
                if (reply == "1")
                {
                    if (HigherSaved(GameObject.World, score))
                        Log.Info("The new best's replay is verified; a higher best has been saved to the ranking meanwhile");
                    else
                    {
                        Log.Info("The new best's replay is verified; the ranking saves it now");
                        NoteSaved(GameObject.World, score);
                        save.SaveHighScore(score);
                    }
                    Destroy(GameObject);
                    yield break;
                }
                if (reply.StartsWith('0'))
                {
                    Log.Warning("The new best's replay was refused (" + reply.TrimStart('0').Trim() + "); the ranking keeps the verified best");
                    Destroy(GameObject);
                    yield break;
                }
            }
            Log.Warning("No verdict came for the new best's replay; the ranking keeps the verified best");
            Destroy(GameObject);
        }
    }
}

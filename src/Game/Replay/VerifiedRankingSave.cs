using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using TempoTower.Game.Online;
using TempoTower.Game.Stage;
using TempoTower.Runtime;
using TempoTower.Runtime.Backend;

namespace TempoTower.Game.Replay;

/// <summary>
/// The ranking save of a new best whose replay the server has not finished checking when the
/// result board saves it: the ranking takes no score above the verified best, so a save now
/// would be refused and the best would wait for the next one. Instead the save waits for the
/// verdict, asking the app server now and then, across scenes, and saves once the replay is
/// verified (or drops the save, with a warning, when it is refused). A save replaces the
/// ranking's score, so one that comes late never overwrites a higher best saved meanwhile (a
/// later stage's, verified sooner).
/// A waiting save is written down in the preference store (job, stage, total, when) until its
/// verdict is in, so a player who quits first keeps it: the next start's log-in asks again
/// (<see cref="Resume"/>).
/// </summary>
public sealed class VerifiedRankingSave : IHighScoreSaver
{
    /// <summary>The preference holding the saves still waiting for their verdicts (a JSON list).</summary>
    public const string WaitingKey = "ranking_saves_waiting";

    /// <summary>A waiting save older than this is dropped at the next start rather than asked after.</summary>
    public static readonly TimeSpan KeepFor = TimeSpan.FromDays(7);

    private readonly long _job;
    private readonly string _stage;
    private readonly IHighScoreSaver _save;

    /// <summary>A save waiting for its replay's verdict, as written down.</summary>
    public sealed record Waiting(long Job, string Stage, int Total, long At);

    // The highest score each world's ranking was given (or is about to be) by a verified replay.
    private static readonly ConditionalWeakTable<World, StrongBox<int>> Saved = new();
    // The jobs each world is asking after now, and whether its written-down saves were taken up.
    private static readonly ConditionalWeakTable<World, HashSet<long>> Asking = new();
    private static readonly ConditionalWeakTable<World, object> Resumed = new();

    /// <summary>A verified best is being saved now (the upload brought the verdict): a waiting save of a lower one must not follow it.</summary>
    public static void NoteSaved(World world, int score)
    {
        ArgumentNullException.ThrowIfNull(world);
        var best = Saved.GetOrCreateValue(world);
        lock (best) best.Value = System.Math.Max(best.Value, score);
    }

    /// <summary>Makes the world's record of verified saves now (as the board is built), so noting one in a result frame makes nothing.</summary>
    public static void Prepare(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        Saved.GetOrCreateValue(world);
    }

    private static bool HigherSaved(World world, int score) =>
        Saved.TryGetValue(world, out var best) && best.Value > score;

    /// <param name="job">The number the upload answered with.</param>
    /// <param name="save">The save to make once the replay is verified.</param>
    /// <param name="stage">The stage played, kept with the waiting save for the log.</param>
    public VerifiedRankingSave(long job, IHighScoreSaver save, string stage = "")
    {
        ArgumentNullException.ThrowIfNull(save);
        _job = job;
        _save = save;
        _stage = stage ?? "";
    }

    /// <summary>Reads the upload's answer: the waiting save for "2 JOB", null for any other.</summary>
    public static VerifiedRankingSave? ForReply(string reply, IHighScoreSaver? save, string stage = "")
    {
        if (save is null || reply is null || !reply.StartsWith("2 ", StringComparison.Ordinal)) return null;
        return long.TryParse(reply.AsSpan(2), NumberStyles.None, CultureInfo.InvariantCulture, out long job) && job > 0
            ? new VerifiedRankingSave(job, save, stage) : null;
    }

    public void SaveHighScore(int score)
    {
        var waiting = new Waiting(_job, _stage, score, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        var world = World.Current;
        var list = Read(world);
        list.RemoveAll(w => w.Job == _job);
        list.Add(waiting);
        Write(world, list);
        Start(world, [waiting], _save, waitForLogIn: false);
    }

    /// <summary>
    /// Takes up the saves a previous run left waiting (once per world): drops those too old, then
    /// asks after the others, highest first, and saves the highest verified one, with the same
    /// rule that it never overwrites a higher best.
    /// </summary>
    /// <param name="save">The save to make; by default the ranking's, once logged in, over a lower score only.</param>
    public static void Resume(World world, IHighScoreSaver? save = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (Resumed.TryGetValue(world, out _)) return;
        Resumed.Add(world, new object());
        var list = Read(world);
        long oldest = DateTimeOffset.UtcNow.Add(-KeepFor).ToUnixTimeSeconds();
        foreach (var old in list.Where(w => w.At < oldest).ToList())
        {
            Log.Info($"A ranking save of {old.Stage} left waiting since {DateTimeOffset.FromUnixTimeSeconds(old.At):u} is too old to ask after; it is dropped");
            list.Remove(old);
        }
        Write(world, list);
        var asking = Asking.GetOrCreateValue(world);
        var left = list.Where(w => !asking.Contains(w.Job)).OrderByDescending(w => w.Total).ToList();
        if (left.Count == 0) return;
        Log.Info($"{left.Count} ranking save(s) left waiting by the last run; asking after their verdicts");
        Start(world, left, save ?? new RankingHighScoreSaver { OnlyIfHigher = true }, waitForLogIn: save is null);
    }

    private static void Start(World world, List<Waiting> waiting, IHighScoreSaver save, bool waitForLogIn)
    {
        var asking = Asking.GetOrCreateValue(world);
        foreach (var w in waiting) asking.Add(w.Job);
        var go = new GameObject("ReplayVerdictWait");
        EngineObject.DontDestroyOnLoad(go);
        var client = go.AddComponent<SendDataToAppServer>();
        go.AddComponent<Waiter>().Begin(client, waiting, save, waitForLogIn);
    }

    /// <summary>The saves written down as waiting; a record that cannot be read is logged and dropped, the others kept.</summary>
    public static List<Waiting> Read(World world)
    {
        var list = new List<Waiting>();
        var text = world.Prefs.GetString(WaitingKey);
        if (text.Length == 0) return list;
        JsonArray? items = null;
        try { items = JsonNode.Parse(text) as JsonArray; }
        catch (JsonException) { }
        if (items is null)
        {
            world.Log.Warning("The ranking saves left waiting could not be read (not a list); they are dropped");
            world.Prefs.DeleteKey(WaitingKey);
            return list;
        }
        foreach (var item in items)
        {
            if (Parse(item) is { } waiting) list.Add(waiting);
            else world.Log.Warning("A ranking save left waiting could not be read (" + Shorten(item?.ToJsonString() ?? "null") + "); it is dropped");
        }
        return list;
    }

    private static Waiting? Parse(JsonNode? item)
    {
        try
        {
            if (item is not JsonObject o || o.Count != 4) return null;
            long job = o["job"]!.GetValue<long>(), at = o["at"]!.GetValue<long>();
            int total = o["total"]!.GetValue<int>();
            string stage = o["stage"]!.GetValue<string>();
            return job > 0 && total >= 0 && at > 0 ? new Waiting(job, stage, total, at) : null;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or NullReferenceException)
        {
            return null;
        }
    }

    private static string Shorten(string text) => text.Length <= 80 ? text : text[..80] + "…";

    private static void Write(World world, List<Waiting> list)
    {
        if (list.Count == 0)
        {
            if (!world.Prefs.HasKey(WaitingKey)) return;
            world.Prefs.DeleteKey(WaitingKey);
        }
        else
        {
            var items = new JsonArray();
            foreach (var w in list)
                items.Add(new JsonObject { ["job"] = w.Job, ["stage"] = w.Stage, ["total"] = w.Total, ["at"] = w.At });
            world.Prefs.SetString(WaitingKey, items.ToJsonString());
        }
        // On disk at once (the store writes whole files atomically), so a game that is killed
        // keeps it too; written off the frame, which a disk's write could hold up.
        OffFrameWorker.Run(Flushes.GetValue(world, static w => new PreferencesFlush(w)));
    }

    private static readonly ConditionalWeakTable<World, PreferencesFlush> Flushes = new();

    /// <summary>Writes a world's preference store to disk on the off-frame worker; a failure is logged.</summary>
    private sealed class PreferencesFlush : OffFrameJob
    {
        public PreferencesFlush(World world) => RunsFor = world;

        protected override void Execute()
        {
            try
            {
                RunsFor!.Prefs.Save();
            }
            catch (IOException ex)
            {
                RunsFor!.Log.Error("The ranking saves left waiting could not be written to disk yet: " + ex.Message);
            }
        }
    }

    private static void Forget(World world, IEnumerable<Waiting> done)
    {
        var jobs = done.Select(w => w.Job).ToHashSet();
        var list = Read(world);
        list.RemoveAll(w => jobs.Contains(w.Job));
        Write(world, list);
        if (Asking.TryGetValue(world, out var asking)) asking.ExceptWith(jobs);
    }

    /// <summary>Asks after the verdict, more seldom as it takes longer, for at most <see cref="GiveUpSeconds"/>.</summary>
    internal sealed class Waiter : Behaviour
    {
        public const float FirstAskSeconds = 1f;
        public const float LongestGapSeconds = 10f;
        public const float GiveUpSeconds = 300f;

        /// <param name="waiting">Highest total first: the first verified one is saved, and the lower ones after it are moot.</param>
        /// <param name="waitForLogIn">Taken up at the start: the log-in may not be through when the verdict comes.</param>
        public void Begin(SendDataToAppServer client, List<Waiting> waiting, IHighScoreSaver save, bool waitForLogIn) =>
            StartCoroutine(Wait(client, waiting, save, waitForLogIn));

        private IEnumerator Wait(SendDataToAppServer client, List<Waiting> waiting, IHighScoreSaver save, bool waitForLogIn)
        {
            var world = GameObject.World;
            for (int i = 0; i < waiting.Count; i++)
            {
                var w = waiting[i];
                string? verdict = null;
                float gap = FirstAskSeconds, waited = 0f;
                while (verdict is null && waited < GiveUpSeconds)
                {
                    yield return new WaitForSecondsRealtime(gap);
                    waited += gap;
                    gap = System.Math.Min(gap * 2f, LongestGapSeconds);
                    yield return client.StartCoroutine(client.replayVerdict(w.Job));
                    var reply = client.LastReplayReply;
                    if (reply == "1" || reply.StartsWith('0')) verdict = reply;
                }
                if (verdict is null)
                {
                    Log.Warning("No verdict came for the new best's replay; the ranking keeps the verified best, and the next start asks again");
                    if (Asking.TryGetValue(world, out var asking)) asking.ExceptWith(waiting.Skip(i).Select(x => x.Job));
                    break;
                }
                if (verdict != "1")
                {
                    Log.Warning("The new best's replay was refused (" + verdict.TrimStart('0').Trim() + "); the ranking keeps the verified best");
                    Forget(world, [w]);
                    continue;
                }
                if (HigherSaved(world, w.Total))
                    Log.Info("The new best's replay is verified; a higher best has been saved to the ranking meanwhile");
                else
                {
                    for (float t = 0f; waitForLogIn && BackendClient.For(world).CurrentUser is null && t < GiveUpSeconds; t += Time.UnscaledDeltaTime)
                        yield return null;
                    if (waitForLogIn && BackendClient.For(world).CurrentUser is null)
                    {
                        Log.Warning("The new best's replay is verified, but the log-in never came through; the next start saves it");
                        if (Asking.TryGetValue(world, out var asking)) asking.ExceptWith(waiting.Skip(i).Select(x => x.Job));
                        break;
                    }
                    Log.Info("The new best's replay is verified; the ranking saves it now");
                    NoteSaved(world, w.Total);
                    save.SaveHighScore(w.Total);
                }
                Forget(world, waiting.Skip(i));
                break;
            }
            Destroy(GameObject);
        }
    }
}

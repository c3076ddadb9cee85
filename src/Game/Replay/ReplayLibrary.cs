using System.Globalization;
using System.Text.RegularExpressions;
using TempoTower.Runtime;

namespace TempoTower.Game.Replay;

/// <summary>
/// The replays in the player's data folder ("replays/"): one file per stage played, named
/// <c>STAGE_yyyyMMdd-HHmmss-fff_TOTAL.replay.json</c> so the folder can be kept in order without
/// opening every file. After each save the folder keeps the newest <see cref="KeepRecent"/> and,
/// for every stage, its best (the highest total, the earliest of equals). Files of other names
/// are never touched.
/// </summary>
public sealed partial class ReplayLibrary
{
    public const int KeepRecent = 50;
    public const string Extension = ".replay.json";

    public ReplayLibrary(string dataDirectory)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        Folder = Path.Combine(dataDirectory, "replays");
    }

    public string Folder { get; }

    /// <summary>Writes the replay (a new file renamed into place) and tidies the folder; returns its path.</summary>
    public string Save(StageReplay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        if (!StageName().IsMatch(replay.Stage)) throw new ArgumentException($"'{replay.Stage}' is not a stage name", nameof(replay));
        // The player's own files, like the rest of the data folder: theirs alone.
        DataFolder.Ensure(Folder);
        var stamp = replay.Recorded.ToUniversalTime().ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var name = $"{replay.Stage}_{stamp}_{replay.Result.Total.ToString(CultureInfo.InvariantCulture)}";
        var path = Path.Combine(Folder, name + Extension);
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(Folder, $"{name}-{n}{Extension}");
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = DataFolder.OwnerOnly;
        // Renamed into place, so no reader sees half a file. Not synced: a replay lost to a power cut
        // costs that replay only, and a sync on a busy disk takes whole frames (or, waited for, seconds).
        using (var file = new FileStream(temp, options)) file.Write(ReplayFile.Write(replay));
        File.Move(temp, path);
        Tidy();
        return path;
    }

    /// <summary>The replays in the folder, newest first.</summary>
    public IReadOnlyList<Entry> List()
    {
        if (!Directory.Exists(Folder)) return [];
        var entries = new List<Entry>();
        foreach (var path in Directory.EnumerateFiles(Folder, "*" + Extension))
        {
            var m = FileName().Match(Path.GetFileName(path));
            if (!m.Success) continue;
            if (!DateTime.TryParseExact(m.Groups["time"].Value, "yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture,
                    DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var when)) continue;
            if (!int.TryParse(m.Groups["total"].Value, NumberStyles.None, CultureInfo.InvariantCulture, out int total)) continue;
            entries.Add(new Entry(path, m.Groups["stage"].Value, when, total));
        }
        entries.Sort((a, b) => b.Recorded != a.Recorded ? b.Recorded.CompareTo(a.Recorded) : string.CompareOrdinal(b.Path, a.Path));
        return entries;
    }

    /// <summary>The best replay kept of a stage; null when it has none.</summary>
    public Entry? Best(string stage) => Bests(List()).GetValueOrDefault(stage);

    /// <summary>Each stage's best replay kept: the highest total, the earliest of equals.</summary>
    public IReadOnlyDictionary<string, Entry> Bests() => Bests(List());

    private static Dictionary<string, Entry> Bests(IReadOnlyList<Entry> all)
    {
        var bests = new Dictionary<string, Entry>(StringComparer.Ordinal);
        foreach (var e in all)
            if (!bests.TryGetValue(e.Stage, out var best) || e.Total > best.Total || e.Total == best.Total && e.Recorded < best.Recorded)
                bests[e.Stage] = e;
        return bests;
    }

    private void Tidy()
    {
        var all = List();
        var keep = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < all.Count && i < KeepRecent; i++) keep.Add(all[i].Path);
        foreach (var best in Bests(all).Values) keep.Add(best.Path);
        foreach (var e in all)
        {
            if (keep.Contains(e.Path)) continue;
            try
            {
                File.Delete(e.Path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"An old replay could not be removed: {ex.Message}");
            }
        }
    }

    /// <summary>One replay file: where it is, its stage, when it was recorded and the total it claims.</summary>
    public sealed record Entry(string Path, string Stage, DateTime Recorded, int Total);

    [GeneratedRegex("^[A-Za-z0-9]+(?:_[A-Za-z]+)?$")]
    private static partial Regex StageName();

    [GeneratedRegex(@"^(?<stage>[A-Za-z0-9]+(?:_[A-Za-z]+)?)_(?<time>\d{8}-\d{6}-\d{3})_(?<total>\d{1,10})(?:-\d+)?\.replay\.json$")]
    private static partial Regex FileName();
}

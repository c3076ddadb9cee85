using System.Text;
using TempoTower.Runtime;

namespace TempoTower.Game.Replay;

/// <summary>
/// The replay of a stage just finished, put together and kept off the frame: the recorder fills
/// the figures of the result on the game thread and hands this over to <see cref="OffFrameWorker"/>,
/// which makes the <see cref="StageReplay"/>, writes it into the data folder's replays and, for an
/// upload, its text. The lists of the play are the recorder's own, which it no longer changes once
/// the stage is over; the recorder reads what is left here once <see cref="OffFrameJob.IsDone"/>.
/// </summary>
internal sealed class ReplayKeeping : OffFrameJob
{
    // The play, as the recorder wrote it down.
    public List<ReplayInput> Inputs = new();
    public StringBuilder Judgements = new();
    public List<float> Offsets = new();
    public string SettingsDigest = "";

    // The result, given at the end.
    public bool Keep;
    public ReplayLibrary? Library;
    public string Stage = "";
    public DateTimeOffset Recorded;
    public string? Autoplay;
    public ReplayStart Start = new();
    public bool Bonus;
    public string Outcome = "";
    public int Great, Good, Miss, Score, Total, Seconds;
    public double Time;
    /// <summary>Also write the replay's text, for its upload.</summary>
    public bool WriteText;

    // What the work leaves.
    public StageReplay? Replay { get; private set; }
    /// <summary>Where it was written; null when it was not (or not kept).</summary>
    public string? Path { get; private set; }
    /// <summary>The log line of the keep: where it went, or why it could not be kept.</summary>
    public string Message { get; private set; } = "";
    /// <summary>The replay's text for an upload, when it was asked for.</summary>
    public string? Text { get; private set; }

    protected override void Execute()
    {
        Replay = null;
        Path = null;
        Message = "";
        Text = null;
        var replay = new StageReplay
        {
            GameVersion = RulesDigest.GameVersion,
            SettingsDigest = SettingsDigest,
            Stage = Stage,
            Recorded = Recorded,
            Autoplay = Autoplay,
            Start = Start with { Bonus = Bonus },
            Inputs = Inputs.ToArray(),
            Result = new ReplayResult
            {
                Outcome = Outcome,
                Great = Great,
                Good = Good,
                Miss = Miss,
                Judgements = Judgements.ToString(),
                Score = Score,
                Total = Total,
                Seconds = Seconds,
                Time = Time,
                Offsets = Offsets.ToArray(),
            },
        };
        Replay = replay;
        if (WriteText) Text = Encoding.UTF8.GetString(ReplayFile.Write(replay));
        if (!Keep) return;
        if (Library is null)
        {
            Message = "The replay could not be kept: the game has no data folder";
            return;
        }
        try
        {
            Path = Library.Save(replay);
            Message = "Replay kept: " + Path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Message = "The replay could not be kept: " + ex.Message;
        }
    }
}

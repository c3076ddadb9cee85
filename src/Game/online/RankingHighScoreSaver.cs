using TempoTower.Game.Stage;
using TempoTower.Runtime;
using TempoTower.Runtime.Backend;

namespace TempoTower.Game.Online;

/// <summary>
/// The result board's way to the online ranking: a new best score is saved into the device's
/// ranking record, under the account identifier. Plug an instance into
/// <c>CalculateScore.highScoreSaver</c>. The save's request is made off the frame
/// (<see cref="OffFrameWorker"/>), and its answers are handled on the backend client's worker, its
/// errors written to the log from there: nothing of it lands in a frame.
/// </summary>
public sealed class RankingHighScoreSaver : IHighScoreSaver
{
    /// <summary>Saves only over a lower stored score (a save decided on in an earlier run, whose best may have been beaten since).</summary>
    public bool OnlyIfHigher { get; init; }

    private UUIDManager? _account;
    private readonly Saving _saving = new();

    /// <summary>
    /// Finds the device's account now (while the board is built), so the frame that saves finds
    /// it ready: the identifier manager in the scenes, or else the identifier stored (a stage
    /// started on its own has the account in the store, and no manager yet). None is made: the
    /// game makes the account as it starts.
    /// </summary>
    public void Prepare()
    {
        _account = GameObject.FindObjectOfType<UUIDManager>();
        _prepared = true;
    }

    private bool _prepared;

    public void SaveHighScore(int score)
    {
        string name;
        if (!_prepared) name = UUIDManager.Instance?.uuid ?? "";
        else if (EngineObject.IsAlive(_account) && ReferenceEquals(_account!.GameObject.World, World.CurrentOrNull)) name = _account.uuid;
        else name = Prefs.GetString(UUIDManager.Key, "");
        if (name.Length == 0)
        {
            Log.Warning("No account identifier; the high score is not saved to the ranking");
            return;
        }
        _saving.Set(World.Current, score, name, OnlyIfHigher);
        OffFrameWorker.Run(_saving);
    }

    /// <summary>Waits (a while at most) for a save handed off to have gone to the backend's queue; the game is quitting.</summary>
    public void Finish(TimeSpan timeout) => _saving.Wait(timeout);

    private sealed class Saving : OffFrameJob
    {
        private int _score;
        private string _name = "", _nickname = "";
        private bool _onlyIfHigher;

        public void Set(World world, int score, string name, bool onlyIfHigher)
        {
            // Handed over while the last one still waits to go out: that one goes out first.
            Wait(Timeout.InfiniteTimeSpan);
            RunsFor = world;
            _score = score;
            _name = name;
            _nickname = world.Prefs.GetString(HighScore.NicknameKey, "");
            _onlyIfHigher = onlyIfHigher;
        }

        // The find's answer and the record's update are handled on the backend client's worker:
        // nothing of the save comes back to a frame.
        protected override void Execute()
        {
            try
            {
                var world = RunsFor!;
                new HighScore(_score, _name).SaveOffMainThread(BackendClient.For(world), world.Log, _nickname, _onlyIfHigher);
            }
            catch (Exception ex)
            {
                RunsFor?.Log.Error("The new best could not be sent to the ranking: " + ex.Message);
            }
        }
    }
}

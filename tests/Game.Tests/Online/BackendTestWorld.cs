using TempoTower.Game.Online;
using TempoTower.Runtime;
using TempoTower.Runtime.Backend;

namespace TempoTower.Game.Tests.Online;

/// <summary>
/// A world for the account and ranking scripts: the backend address, its own data folder, a fixed
/// frame of 0.05 s, and every log line with the game time it was written at.
/// </summary>
internal sealed class BackendTestWorld : IDisposable
{
    private readonly bool _ownsDataDir;

    public BackendTestWorld(string? backendAddress, IPreferenceStore? prefs = null, string? dataDirectory = null,
        Dictionary<string, string?>? settings = null)
    {
        World = World.CreateCurrent(TestAssets.Root);
        World.Clock.FixedStep = 0.05f;
        Log = new TimedLogSink(World);
        World.Log.AddSink(Log);
        _ownsDataDir = dataDirectory is null;
        World.DataDirectory = dataDirectory ?? Directory.CreateTempSubdirectory("tempo-account-").FullName;
        if (prefs is not null) World.Prefs = prefs;
        var all = settings ?? new Dictionary<string, string?>();
        if (backendAddress is not null) all[BackendOptions.BaseAddressKey] = backendAddress;
        World.Settings = all;
    }

    public World World { get; }
    public TimedLogSink Log { get; }
    public BackendClient Client => BackendClient.For(World);
    public IPreferenceStore Prefs => World.Prefs;

    /// <summary>A started identity, as the first scene gives one; its uuid is ready to read.</summary>
    public string StartIdentity()
    {
        var id = UUIDManager.Instance!;
        World.Step(0f);
        return id.uuid;
    }

    public void StepUntil(Func<bool> done, double seconds = 15) => StepUntil(done, seconds, holdClockForRequests: false);

    /// <summary>
    /// Steps until <paramref name="done"/>, but takes no frame while a request is in flight: a
    /// request then costs no game time however long the machine takes to answer it, so game-time
    /// gaps between log lines are the scripts' own pauses.
    /// </summary>
    public void StepUntilWithRequestsTakingNoTime(Func<bool> done, double seconds = 30) =>
        StepUntil(done, seconds, holdClockForRequests: true);

    private void StepUntil(Func<bool> done, double seconds, bool holdClockForRequests)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("the condition did not come true in time");
            if (!holdClockForRequests || Client.PendingRequests == 0) World.Step(0f);
            Thread.Sleep(1);
        }
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) World.Step(0f);
    }

    /// <summary>Steps until no request is waiting and every answer has reached its callback (including follow-ups).</summary>
    public void Settle(double seconds = 15)
    {
        int quiet = 0;
        StepUntil(() =>
        {
            // Requests first: once none is left, every answer is already queued for the main thread.
            // A save whose request is made off the frame counts until it is made.
            bool idle = OffFrameWorker.Pending == 0 && Client.PendingRequests == 0 && World.Dispatcher.Pending == 0;
            quiet = idle ? quiet + 1 : 0;
            return quiet >= 3;
        }, seconds);
    }

    public void Dispose()
    {
        // The singletons' statics outlive a world; destroy ours so nothing points at this one.
        foreach (var c in World.FindObjectsOfType<Behaviour>(includeInactive: true))
            if (c is UserAuth or UUIDManager) World.Destroy(c, 0f);
        World.Dispose();
        if (_ownsDataDir)
        {
            try { Directory.Delete(World.DataDirectory, true); } catch (IOException) { }
        }
    }

    /// <summary>Log lines with the game time they were written at.</summary>
    internal sealed class TimedLogSink(World world) : ILogSink
    {
        private readonly List<(double Time, LogLevel Level, string Message)> _lines = new();

        public IReadOnlyList<(double Time, LogLevel Level, string Message)> Lines
        {
            get { lock (_lines) return _lines.ToArray(); }
        }

        public void Write(LogLevel level, string message)
        {
            lock (_lines) _lines.Add((world.Clock.TimeAsDouble, level, message));
        }

        public bool Has(string text) => Lines.Any(l => l.Message == text);

        public int Count(string text) => Lines.Count(l => l.Message == text);

        public IEnumerable<string> Messages => Lines.Select(l => l.Message);
    }
}

using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Tests.Online;

/// <summary>A world wired for the online scripts: settings, a fixed clock, captured log and events.</summary>
internal sealed class OnlineWorld : IDisposable
{
    public const string Key = "TempoTowerDevelopmentKey-0000001";
    public const string Iv = "TempoTowerDevelopmentIV--0000001";

    /// <summary>
    /// The request time-out for tests that are not about time-outs: the game's five seconds of
    /// real time can pass on a loaded machine before a loopback server has answered.
    /// </summary>
    public const float PatientTimeoutSeconds = 60f;

    public World World { get; }
    public CaptureLogSink Log { get; } = new();
    public List<string> Events { get; } = new();

    public OnlineWorld(string baseAddress, string key = Key, string iv = Iv)
    {
        World = World.CreateCurrent(TestAssets.Root);
        World.Clock.FixedStep = 0.05f;
        World.Log.AddSink(Log);
        World.Fsm.Broadcasted += Events.Add;
        World.Device = new FakeDevice();
        World.Settings = new Dictionary<string, string?>
        {
            ["AppServer:BaseAddress"] = baseAddress,
            ["AppServer:CipherKey"] = key,
            ["AppServer:CipherIV"] = iv,
        };
        var g = World.Fsm.Globals;
        g.DeclareInt("_NIGIWAI", -1);
        g.DeclareBool("_HATIWARE_ON");
        g.DeclareInt("_WHISTLE_NUM");
        g.DeclareInt("_AYASII_KUSURI_NUM");
        g.DeclareArray("_CHARACTER_NO", VariableType.Int);
        g.DeclareArray("_COLLECTION_NO", VariableType.Int);
        g.DeclareArray("_SCORE_DATAS", VariableType.String);
        g.DeclareInt("USE_KUSURI_NUM");
        g.DeclareInt("USE_WHISTLE_NUM");
    }

    /// <summary>
    /// Steps frames until the predicate holds or the real-time limit passes. The game clock follows
    /// the real one here, so a request's time-out means the same seconds however busy the machine is.
    /// </summary>
    public void StepUntil(Func<bool> done, double seconds = 90)
    {
        var step = World.Clock.FixedStep;
        World.Clock.FixedStep = null;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        double last = 0;
        try
        {
            while (!done() && watch.Elapsed.TotalSeconds < seconds)
            {
                double now = watch.Elapsed.TotalSeconds;
                World.Step((float)(now - last));
                last = now;
                Thread.Sleep(2);
            }
        }
        finally
        {
            World.Clock.FixedStep = step;
        }
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) World.Step(0f);
    }

    public void Dispose() => World.Dispose();

    internal sealed class FakeDevice : IDeviceInfo
    {
        public string OperatingSystem => "Linux 6.1 test";
        public string ProcessorType => "Test CPU";
        public int ProcessorCount => 8;
        public int SystemMemorySize => 16000;
        public string DeviceName => "tester-pc";
        public string DeviceModel => "Model T";
        public string DeviceType => "Desktop";
        public string DeviceUniqueIdentifier { get; set; } = "";
        /// <summary>A Japanese machine: the game's first language there is Japanese, as the menu tests expect.</summary>
        public string Locale { get; set; } = "ja_JP.UTF-8";
    }
}

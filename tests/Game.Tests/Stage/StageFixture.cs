using System.Buffers.Binary;
using System.Text;
using TempoTower.Game.Stage;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Tests.Stage;

/// <summary>
/// A headless world for the stage scripts: its own assets folder (settings, tiny textures and
/// clips written by the test), a captured log, the game's globals declared and fixed frames.
/// </summary>
public sealed class StageFixture : IDisposable
{
    public const float Frame = 0.1f;

    public StageFixture(string? assetsRoot = null)
    {
        AssetsRoot = assetsRoot ?? Directory.CreateTempSubdirectory("tempo-stage-").FullName;
        OwnsAssets = assetsRoot is null;
        World = World.CreateCurrent(AssetsRoot);
        World.Log.AddSink(Log);
        GameVariables.DeclareGlobals(World.Fsm.Globals);
    }

    public World World { get; }
    public CaptureLogSink Log { get; } = new();
    public string AssetsRoot { get; }
    private bool OwnsAssets { get; }

    public FsmVariables Globals => World.Fsm.Globals;
    public NullAudioDevice Audio => (NullAudioDevice)World.Audio;

    /// <summary>The shipped assets folder (the build output's copy).</summary>
    public static string ShippedAssets => ResourceLoader.DefaultRoot;

    public void Step(int frames = 1, float seconds = Frame)
    {
        for (int i = 0; i < frames; i++) World.Step(seconds);
    }

    /// <summary>Makes (or finds) the object at a slash path, creating parents as needed.</summary>
    public GameObject Make(string path)
    {
        var existing = World.Find(path);
        if (existing is not null) return existing;
        int slash = path.LastIndexOf('/');
        var go = new GameObject(slash < 0 ? path : path[(slash + 1)..]);
        if (slash >= 0) go.Transform.SetParent(Make(path[..slash]).Transform, false);
        return go;
    }

    public T Add<T>(string path) where T : Component, new() => Make(path).AddComponent<T>();

    public StateMachine Machine(string name = "Stage")
    {
        var sm = new GameObject(name + " machine").AddComponent<StateMachine>();
        sm.MachineName = name;
        return sm;
    }

    /// <summary>
    /// A running machine that handles <paramref name="events"/>: each leads to a state whose action
    /// calls <paramref name="onEvent"/> with the event name, then back to idle. Steps one frame to start it.
    /// </summary>
    public StateMachine Listen(string name, Action<string> onEvent, params string[] events)
    {
        var builder = new FsmBuilder(name).State("Idle");
        foreach (var ev in events)
        {
            var heard = ev;
            builder.State("On " + ev, s => s.Do(new ProbeAction(() => onEvent(heard))).OnFinished("Idle"));
            builder.Global(ev, "On " + ev);
        }
        var sm = new GameObject(name + " machine").AddComponent<StateMachine>();
        sm.Load(builder.Build());
        Step();
        return sm;
    }

    public void WriteSettings(string json) => WriteText("JSON/StageSettings.json", json);

    /// <summary>Settings with one entry per (name, clear, silver, gold) and simple other values.</summary>
    public void WriteSettings(params (string Name, int Clear, int Silver, int Gold)[] stages)
    {
        var sb = new StringBuilder("{\"info\":[");
        for (int i = 0; i < stages.Length; i++)
        {
            var (name, clear, silver, gold) = stages[i];
            if (i > 0) sb.Append(',');
            sb.Append($"{{\"name\":\"{name}\",\"orthographicSize\":{5 + i},\"start_chara_y\":{4 + i},\"start_camera_y\":{1.5 + i},")
              .Append($"\"add_x_right\":{2 + i},\"add_x_left\":{-2 - i},\"clear_otakara_num\":{1 + i},\"power\":{10 + i},")
              .Append($"\"otakara\":\"t{i}\",\"clear_point\":{clear},\"silver_point\":{silver},\"gold_point\":{gold}}}");
        }
        WriteSettings(sb.Append("]}").ToString());
    }

    public void WriteText(string relative, string text)
    {
        var file = Path.Combine(AssetsRoot, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>A PNG header good enough for the loader (it reads only the size).</summary>
    public void WriteTexture(string path, int width = 8, int height = 8)
    {
        var file = Path.Combine(AssetsRoot, path + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var bytes = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(bytes, 0);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(8), 13);
        Encoding.ASCII.GetBytes("IHDR").CopyTo(bytes, 12);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        File.WriteAllBytes(file, bytes);
    }

    /// <summary>A silent PCM clip of the given length (8 kHz, 8-bit mono).</summary>
    public void WriteClip(string path, float seconds = 0.5f)
    {
        var file = Path.Combine(AssetsRoot, path + ".wav");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        int rate = 8000, data = (int)(rate * seconds);
        using var fs = File.Create(file);
        using var w = new BinaryWriter(fs);
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate); w.Write((short)1); w.Write((short)8);
        w.Write("data"u8); w.Write(data); w.Write(new byte[data]);
    }

    public int Int(string name) => Globals.GetFsmInt(name).Value;
    public float Float(string name) => Globals.GetFsmFloat(name).Value;
    public bool Bool(string name) => Globals.GetFsmBool(name).Value;
    public string Str(string name) => Globals.GetFsmString(name).Value;

    public IEnumerable<string> Diagnostics => Log.Messages(LogLevel.Debug);

    /// <summary>Names of the global events broadcast so far, in order.</summary>
    public IEnumerable<string> Broadcasts => World.Fsm.BroadcastLog.Select(b => b.Name);

    public void Dispose()
    {
        World.Dispose();
        if (OwnsAssets)
        {
            try { Directory.Delete(AssetsRoot, recursive: true); } catch (IOException) { }
        }
    }
}

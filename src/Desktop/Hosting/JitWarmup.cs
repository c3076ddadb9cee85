using System.Reflection;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using TempoTower.Game.Replay;
using TempoTower.Runtime.Backend;
using TempoTower.Wire;

namespace TempoTower.Desktop.Hosting;

/// <summary>
/// Compiles the game's code ahead on a background thread while the first screen shows. Without
/// it, the first tap, the first landing and the result board each compile a hundred methods in
/// the frame they first run, and those frames miss their turn; compiled here, they are ready by
/// the time play reaches them. Generic methods and methods that cannot be prepared are skipped:
/// they compile on first use as before. Then the library code the result board meets for the
/// first time (the wire records' JSON, the payload cipher, the backend's query nodes, the replay
/// writer) is run once on made-up data, which preparing the game's own methods does not reach.
/// </summary>
public static class JitWarmup
{
    /// <summary>The assemblies whose methods are prepared: the game, its runtime, its wire records and its host.</summary>
    public static IReadOnlyList<Assembly> GameAssemblies =>
    [
        typeof(Runtime.World).Assembly,
        typeof(Game.GameScenes).Assembly,
        typeof(WireJson).Assembly,
        typeof(JitWarmup).Assembly,
    ];

    /// <summary>Starts preparing the methods on a low-priority background thread; returns it.</summary>
    public static Thread Start()
    {
        var thread = new Thread(() =>
        {
            Prepare(GameAssemblies, Workers);
            try
            {
                RunLibraries();
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // Only speed is at stake: whatever did not run compiles when the game first needs it.
            }
        })
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "JIT warm-up",
        };
        thread.Start();
        return thread;
    }

    /// <summary>
    /// How many threads prepare the methods. The runtime compiles each method optimised the first
    /// time (src/Desktop/Jit.props), which is slower than quick code: one thread would take about
    /// two seconds, and a game started straight into a scene would compile most of what its first
    /// frame needs on the game's own thread. Half the cores get through it in a few tenths of a
    /// second and leave the rest to the window and the first frames.
    /// </summary>
    public static int Workers => System.Math.Clamp(Environment.ProcessorCount / 2, 1, 8);

    /// <summary>
    /// Prepares every non-generic method with a body in the assemblies, on the calling thread and
    /// <paramref name="workers"/> - 1 more, each taking the next type in turn; returns once all
    /// are done, with how many were prepared.
    /// </summary>
    public static int Prepare(IEnumerable<Assembly> assemblies, int workers = 1)
    {
        var types = assemblies.SelectMany(TypesOf).Where(t => !t.ContainsGenericParameters).ToArray();
        int next = -1, prepared = 0;
        void Work()
        {
            int count = 0;
            for (int i; (i = Interlocked.Increment(ref next)) < types.Length;) count += PrepareMethods(types[i]);
            Interlocked.Add(ref prepared, count);
        }
        var helpers = Enumerable.Range(1, System.Math.Max(0, workers - 1))
            .Select(_ => new Thread(Work) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "JIT warm-up" })
            .ToList();
        foreach (var helper in helpers) helper.Start();
        Work();
        foreach (var helper in helpers) helper.Join();
        return prepared;
    }

    private static Type[] TypesOf(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { return ex.Types.Where(t => t is not null).ToArray()!; }
    }

    private static int PrepareMethods(Type type)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        int prepared = 0;
        foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
        {
            if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() is null) continue;
            try
            {
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
                prepared++;
            }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or BadImageFormatException or MissingMethodException)
            {
                // Left to compile on first use.
            }
        }
        return prepared;
    }

    /// <summary>
    /// Runs the libraries' first-use paths of the result board's work on made-up data that goes
    /// nowhere: no game object, file or connection is touched, so it is safe on any thread at
    /// any time. Returns the wire record types written.
    /// </summary>
    public static int RunLibraries()
    {
        int written = 0;
        // Every wire record's JSON contract, as the app-server requests write them.
        foreach (var attribute in typeof(WireJsonContext).GetCustomAttributesData())
        {
            if (attribute.AttributeType != typeof(JsonSerializableAttribute) || attribute.ConstructorArguments[0].Value is not Type type) continue;
            if (!type.IsClass || type == typeof(string) || type.GetConstructor(Type.EmptyTypes) is null) continue;
            var info = WireJson.Context.GetTypeInfo(type);
            if (info is null) continue;
            JsonSerializer.Serialize(Activator.CreateInstance(type), info);
            written++;
        }

        // The payload cipher, both ways, on a record the size of a replay upload.
        var cipher = new Rj256Cipher(new string('k', Rj256Cipher.BlockSize), new string('v', Rj256Cipher.BlockSize));
        cipher.Decrypt(cipher.Encrypt(new string('x', 3000)));

        // The ranking save's query: its where-clause is a JSON node written into the address.
        var query = new BackendQuery(Game.Online.HighScore.ClassName).WhereEqualTo("username", "x").WhereGreaterThan("score", 1);
        Uri.EscapeDataString(new JsonObject { ["username"] = "x", ["score"] = 1, ["nickname"] = "x" }.ToJsonString());
        JsonNode.Parse("{\"results\":[{\"objectId\":\"x\",\"score\":1}]}");
        GC.KeepAlive(query);

        // The replay as it is kept and sent, and the digest of the rules it carries.
        ReplayFile.Write(new StageReplay
        {
            Stage = "Stage1",
            Inputs = [new ReplayInput(ReplayInputKind.Drop, 1.5, 0.75, 1)],
            Result = new ReplayResult { Judgements = "G", Offsets = [0.5f] },
        });
        Convert.ToHexStringLower(SHA256.HashData("x"u8));
        return written;
    }
}

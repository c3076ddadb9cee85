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
/// the time play reaches them. Then the library code the result board and the draw lists meet for
/// the first time (the wire records' JSON, the payload cipher, the backend's query nodes, the
/// replay writer, the sort of a long list) is run once on made-up data, which preparing the game's
/// own methods does not reach. Last come the generic types the game's code names whose code the
/// runtime's precompiled library cannot hold (its own generic types, and lists and tables of its
/// own records, with their enumerators), compiled for those arguments. Generic methods and methods
/// that cannot be prepared are skipped: they compile on first use as before.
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
                // After the rest: play's first frames reach none of them, the first landings do.
                PrepareInstantiations(GameAssemblies, Workers);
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
    public static int Prepare(IEnumerable<Assembly> assemblies, int workers = 1) =>
        PrepareAll(assemblies.SelectMany(TypesOf).Where(t => !t.ContainsGenericParameters).ToArray(), workers);

    /// <summary>Prepares every method of the <see cref="Instantiations"/> the assemblies name, as <see cref="Prepare"/> does; returns how many were prepared.</summary>
    public static int PrepareInstantiations(IEnumerable<Assembly> assemblies, int workers = 1) =>
        PrepareAll(Instantiations(assemblies).ToArray(), workers);

    private static int PrepareAll(Type[] types, int workers)
    {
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

    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Prepares the methods of a type, a closed generic one for its own arguments.</summary>
    private static int PrepareMethods(Type type)
    {
        var instantiation = type.IsConstructedGenericType ? type.GenericTypeArguments.Select(t => t.TypeHandle).ToArray() : null;
        int prepared = 0;
        foreach (var method in MethodsOf(type))
        {
            try
            {
                if (instantiation is null) RuntimeHelpers.PrepareMethod(method.MethodHandle);
                else RuntimeHelpers.PrepareMethod(method.MethodHandle, instantiation);
                prepared++;
            }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or BadImageFormatException or MissingMethodException)
            {
                // Left to compile on first use.
            }
        }
        return prepared;
    }

    private static IEnumerable<MethodBase> MethodsOf(Type type)
    {
        List<MethodBase> methods;
        try { methods = [.. type.GetMethods(All), .. type.GetConstructors(All)]; }
        catch (Exception ex) when (ex is TypeLoadException or FileNotFoundException or NotSupportedException)
        {
            return [];
        }
        return methods.Where(m => !m.IsAbstract && !m.ContainsGenericParameters && m.GetMethodBody() is not null);
    }

    /// <summary>
    /// The closed generic types that the assemblies' fields, method signatures and locals name (and
    /// the generic types inside those) which have no code precompiled with the runtime's library:
    /// the assemblies' own generic types, and the library's over one of the assemblies' value types
    /// (the game's lists and tables of its own records). The library's generic types over
    /// reference types alone share code it has precompiled, as do those over its own value types.
    /// </summary>
    public static IReadOnlyCollection<Type> Instantiations(IEnumerable<Assembly> assemblies)
    {
        var own = assemblies.ToHashSet();
        var found = new HashSet<Type>();
        foreach (var type in own.SelectMany(TypesOf))
        {
            foreach (var field in type.GetFields(All)) Note(field.FieldType, found);
            foreach (var method in MethodsOf(type))
            {
                if (method is MethodInfo info) Note(info.ReturnType, found);
                foreach (var parameter in method.GetParameters()) Note(parameter.ParameterType, found);
                foreach (var local in method.GetMethodBody()!.LocalVariables) Note(local.LocalType, found);
            }
        }
        return found.Where(t => own.Contains(t.GetGenericTypeDefinition().Assembly) || t.GenericTypeArguments.Any(a => HasOwnValueType(a, own))).ToList();
    }

    // The library's instantiations over its own value types (a list of ints) come precompiled with it.
    private static bool HasOwnValueType(Type type, HashSet<Assembly> own) =>
        (type.IsValueType && own.Contains(type.Assembly)) || (type.IsConstructedGenericType && type.GenericTypeArguments.Any(a => HasOwnValueType(a, own)));

    private static void Note(Type type, HashSet<Type> found)
    {
        while (type.HasElementType) type = type.GetElementType()!;
        if (!type.IsConstructedGenericType || type.ContainsGenericParameters || !found.Add(type)) return;
        foreach (var argument in type.GenericTypeArguments) Note(argument, found);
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

        // The draw lists' sort once they hold more than a few entries (a tower of 17 villagers).
        var keys = new long[32];
        for (int i = 0; i < keys.Length; i++) keys[i] = keys.Length - i;
        Array.Sort(keys, new object[keys.Length]);
        return written;
    }
}

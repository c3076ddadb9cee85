using System.Reflection;
using System.Runtime.CompilerServices;

namespace TempoTower.Desktop.Hosting;

/// <summary>
/// Compiles the game's code ahead on a background thread while the first screen shows. Without
/// it, the first tap, the first landing and the result board each compile a hundred methods in
/// the frame they first run, and those frames miss their turn; compiled here, they are ready by
/// the time play reaches them. Generic methods and methods that cannot be prepared are skipped:
/// they compile on first use as before.
/// </summary>
public static class JitWarmup
{
    /// <summary>The assemblies whose methods are prepared: the game, its runtime and its host.</summary>
    public static IReadOnlyList<Assembly> GameAssemblies =>
    [
        typeof(Runtime.World).Assembly,
        typeof(Game.GameScenes).Assembly,
        typeof(JitWarmup).Assembly,
    ];

    /// <summary>Starts preparing the methods on a low-priority background thread; returns it.</summary>
    public static Thread Start()
    {
        var thread = new Thread(() => Prepare(GameAssemblies))
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "JIT warm-up",
        };
        thread.Start();
        return thread;
    }

    /// <summary>Prepares every non-generic method with a body in the assemblies; returns how many were prepared.</summary>
    public static int Prepare(IEnumerable<Assembly> assemblies)
    {
        int prepared = 0;
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t is not null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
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
            }
        }
        return prepared;
    }
}

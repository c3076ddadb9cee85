using BenchmarkDotNet.Attributes;
using TempoTower.Runtime;

namespace TempoTower.Bench;

/// <summary>
/// One path lookup in a scene of some 1,000 objects, the way scripts find their objects
/// ("Canvas/PlayCanvas/Fly Bird"), plus a plain-name lookup and a miss. Goal: 100 ns each.
/// </summary>
[MemoryDiagnoser]
public class CorePathBench
{
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = World.CreateCurrent();
        var canvas = new GameObject("Canvas");
        var play = new GameObject("PlayCanvas");
        play.Transform.SetParent(canvas.Transform);
        for (int i = 0; i < 30; i++)
        {
            var panel = new GameObject($"Panel{i}");
            panel.Transform.SetParent(play.Transform);
            for (int j = 0; j < 30; j++) new GameObject($"Item{j}").Transform.SetParent(panel.Transform);
        }
        new GameObject("Fly Bird").Transform.SetParent(play.Transform);
        for (int i = 0; i < 100; i++) new GameObject($"Root{i}");
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Baseline = true, Description = "find by path")]
    public GameObject? FindPath() => GameObject.Find("Canvas/PlayCanvas/Fly Bird");

    [Benchmark(Description = "find by plain name")]
    public GameObject? FindName() => GameObject.Find("Fly Bird");

    [Benchmark(Description = "find a path that names nothing")]
    public GameObject? FindMissing() => GameObject.Find("Canvas/PlayCanvas/Nobody");
}

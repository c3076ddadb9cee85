using BenchmarkDotNet.Attributes;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;
using TempoTower.Runtime.Fsm.Actions;

namespace TempoTower.Bench;

/// <summary>
/// One global event broadcast to 50 machines, the load of a judgement broadcast in a busy
/// stage: once where every machine takes a transition (exit, enter, one variable action), and
/// once where every machine hears it but has no transition for it.
/// </summary>
[MemoryDiagnoser]
public class FsmBroadcastBench
{
    private const int Machines = 50;
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = World.CreateCurrent();
        _world.Clock.FixedStep = 1f / 60f;
        _world.Fsm.Globals.DeclareInt("ALL_SCORE");
        for (int i = 0; i < Machines; i++)
        {
            new FsmBuilder($"Machine{i}")
                .Variables(v => v.DeclareInt("hits"))
                .State("A", s => s.Do(new IntAdd("hits", 1)).On("GREAT_PINGPONG", "B"))
                .State("B", s => s.Do(new IntAdd("ALL_SCORE", 1)).On("GREAT_PINGPONG", "A"))
                .AttachTo(new GameObject($"owner{i}"));
        }
        _world.Step(1f / 60f); // start every machine
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Description = "broadcast to 50 machines, each transitions")]
    public void BroadcastWithTransitions() => _world.Fsm.Broadcast("GREAT_PINGPONG");

    [Benchmark(Description = "broadcast to 50 machines, none reacts")]
    public void BroadcastIgnored() => _world.Fsm.Broadcast("MISS_PINGPONG");
}

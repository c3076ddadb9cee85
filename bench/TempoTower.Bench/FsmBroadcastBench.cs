using BenchmarkDotNet.Attributes;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;
using TempoTower.Runtime.Fsm.Actions;

namespace TempoTower.Bench;

/// <summary>
/// One global event broadcast to 50 machines, the load of a judgement broadcast in a busy
/// stage: once where every machine takes a transition (exit, enter, one variable action), once
/// where every machine hears it but has no transition for it, and once where each state entered
/// calls a script's operation by name, as the stage machine does at every drop.
/// </summary>
[MemoryDiagnoser]
public class FsmBroadcastBench
{
    private const int Machines = 50;
    private World _world = null!;
    private World _scripted = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The machines that call scripts live in a world of their own, so the other broadcasts still
        // reach 50 machines; their world, made last, is the current one as before.
        _scripted = World.CreateCurrent();
        _scripted.Clock.FixedStep = 1f / 60f;
        for (int i = 0; i < Machines; i++)
        {
            var owner = new GameObject($"scripted{i}");
            owner.AddComponent<Script>();
            new FsmBuilder($"Scripted{i}")
                .State("A", s => s.Do(new CallMethod("Script", "Land")).On("DROP", "B"))
                .State("B", s => s.Do(new CallMethod("Script", "Say", "GREAT")).On("DROP", "A"))
                .AttachTo(owner);
        }
        _scripted.Step(1f / 60f);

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
    public void Cleanup()
    {
        _scripted.Dispose();
        _world.Dispose();
    }

    [Benchmark(Description = "broadcast to 50 machines, each transitions")]
    public void BroadcastWithTransitions() => _world.Fsm.Broadcast("GREAT_PINGPONG");

    [Benchmark(Description = "broadcast to 50 machines, none reacts")]
    public void BroadcastIgnored() => _world.Fsm.Broadcast("MISS_PINGPONG");

    [Benchmark(Description = "broadcast to 50 machines, each calls a script by name")]
    public void BroadcastWithCalls() => _scripted.Fsm.Broadcast("DROP");

    private sealed class Script : Behaviour
    {
        public int Landings;
        public int Letters;
        public void Land() => Landings++;
        public void Say(string word) => Letters += word.Length;
    }
}

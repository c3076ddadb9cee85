/*
 * Times a single World.Step on a world that is already running. Setup makes that world current
 * before creating any GameObject, since the objects are built without naming one, then fills it
 * with small behaviours and endless coroutines. The benchmark only steps this shared world, so its
 * state carries over from one invocation to the next until Cleanup disposes it.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using TempoTower.Runtime;

namespace TempoTower.Bench;

/// <summary>
/// One steady headless frame of a busy scene: 1,000 active components that each update, late
/// update or step physics, and 100 running routines (half stepping every frame, half waiting on
/// the game clock). The frame loop must stay within 50 µs and allocate nothing once warm.
/// </summary>
[MemoryDiagnoser]
public class CoreFrameBench
{
    private const float Frame = 1f / 60f;
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = World.CreateCurrent();
        _world.Clock.FixedStep = Frame;
        _world.Clock.FixedDeltaTime = Frame;
        for (int g = 0; g < 50; g++)
        {
            var group = new GameObject($"Group{g}");
            for (int i = 0; i < 20; i++)
            {
                var go = new GameObject($"Item{i}");
                go.Transform.SetParent(group.Transform);
                // The index runs from 0 to 999, so each behaviour gets 250 items; group 1, item 3
                // gives 23, and 23 % 4 = 3 adds a PhysicsStepper.
                switch ((g * 20 + i) % 4)
                {
                    case 0: go.AddComponent<Ticker>(); break;
                    case 1: go.AddComponent<Mover>(); break;
                    case 2: go.AddComponent<Follower>(); break;
                    default: go.AddComponent<PhysicsStepper>(); break;
                }
            }
        }
        var routineHost = new GameObject("Routines").AddComponent<RoutineHost>();
        for (int r = 0; r < 100; r++)
            routineHost.StartCoroutine(r % 2 == 0 ? RoutineHost.EveryFrame() : RoutineHost.Waiting());
        // Ten frames cover about 0.17 s, so the half-second waits are still pending when Setup
        // ends.
        for (int i = 0; i < 10; i++) _world.Step(Frame); // start everything, warm the lists
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Description = "frame: 1,000 components, 100 routines")]
    public void Frame1000Components100Routines() => _world.Step(Frame);

    public sealed class Ticker : Behaviour
    {
        public int Count;
        protected internal override void Update() => Count++;
    }

    public sealed class Mover : Behaviour
    {
        /// <summary>
        /// The position changes on each call, so the transform has a real write to handle.
        /// </summary>
        protected internal override void Update() => Transform.LocalPosition += new System.Numerics.Vector3(0.01f, 0f, 0f);
    }

    public sealed class Follower : Behaviour
    {
        public float Seen;
        protected internal override void LateUpdate() => Seen += Time.DeltaTime;
    }

    public sealed class PhysicsStepper : Behaviour
    {
        public int Steps;
        protected internal override void FixedUpdate() => Steps++;
    }

    public sealed class RoutineHost : Behaviour
    {
        /// <summary>
        /// Shared by the waiting routines, so looping creates no new wait object.
        /// </summary>
        private static readonly WaitForSeconds HalfSecond = new(0.5f);

        /// <summary>
        /// Neither iterator ever ends, which keeps the number of running routines constant.
        /// </summary>
        public static IEnumerator EveryFrame()
        {
            int n = 0;
            while (true)
            {
                n++;
                yield return null;
            }
        }

        public static IEnumerator Waiting()
        {
            while (true) yield return HalfSecond;
        }
    }
}

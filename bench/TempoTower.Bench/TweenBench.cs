using System.Numerics;
using BenchmarkDotNet.Attributes;
using TempoTower.Runtime;

namespace TempoTower.Bench;

/// <summary>
/// One frame of a busy stage's tweens: 200 objects swinging on ping-pong moves, 200 falling
/// along six-node paths while facing their way, or 200 followers eased by per-call updates.
/// The frame itself (empty world step) is measured too, to tell the tweens' share. And 200
/// objects whose move is started again every frame, as the bird's is at every landing.
/// </summary>
[MemoryDiagnoser]
public class TweenBench
{
    private const int Objects = 200;
    private const float Frame = 1f / 60f;
    private World _world = null!;
    private GameObject[] _followers = null!;
    private TweenArgs _followArgs = null!;
    private GameObject[] _birds = null!;
    private readonly TweenArgs _up = Tween.Hash("y", 3f, "time", 0.2f, "islocal", true);
    private readonly TweenArgs _down = Tween.Hash("y", -3f, "time", 0.2f, "islocal", true);
    private bool _goingUp;

    [Params("empty", "pingpong", "path")]
    public string Load { get; set; } = "empty";

    [GlobalSetup]
    public void Setup()
    {
        _world = World.CreateCurrent();
        _world.Clock.FixedStep = Frame;
        Vector3[] path = [new(0, 0, 0), new(1, 3, 0), new(2, 1, 0), new(4, 4, 1), new(5, 0, 0), new(7, 2, 0)];
        for (int i = 0; i < Objects; i++)
        {
            var go = new GameObject($"Villager{i}");
            if (Load == "pingpong")
                Tween.MoveTo(go, Tween.Hash("x", 5f, "time", 0.5f, "easetype", "easeInOutSine", "looptype", "pingPong"));
            else if (Load == "path")
                Tween.MoveTo(go, Tween.Hash("path", path, "time", 2f, "easetype", "linear", "looptype", "loop",
                    "orienttopath", true));
        }
        _followers = new GameObject[Objects];
        for (int i = 0; i < Objects; i++) _followers[i] = new GameObject($"Follower{i}");
        _followArgs = Tween.Hash("position", new GameObject("Leader").Transform, "time", 0.5f, "orienttopath", true);
        _birds = new GameObject[Objects];
        for (int i = 0; i < Objects; i++) _birds[i] = new GameObject($"Bird{i}");
        _world.Step(Frame);
        _world.Step(Frame);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Description = "one frame with 200 tweens")]
    public void StepFrame() => _world.Step(Frame);

    [Benchmark(Description = "200 per-call move updates")]
    public void MoveUpdates()
    {
        foreach (var go in _followers) Tween.MoveUpdate(go, _followArgs);
    }

    [Benchmark(Description = "200 moves started again, and the frame")]
    public void RestartMoves()
    {
        _goingUp = !_goingUp;
        foreach (var go in _birds) Tween.MoveTo(go, _goingUp ? _up : _down);
        _world.Step(Frame);
    }

    [Benchmark(Description = "ease curve, all 33")]
    public float Ease()
    {
        float sum = 0f;
        for (int e = 0; e <= 32; e++) sum += EaseCurves.Evaluate((EaseType)e, 0f, 1f, 0.37f);
        return sum;
    }
}

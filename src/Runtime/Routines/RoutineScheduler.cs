using System.Collections;

namespace TempoTower.Runtime;

/// <summary>Runs the world's routines once per frame, in the order they were started.</summary>
public sealed class RoutineScheduler
{
    private readonly World _world;
    private readonly List<Routine> _running = new(128);

    internal RoutineScheduler(World world) => _world = world;

    public int Count => _running.Count;

    /// <summary>Starts a routine; it runs to its first yield before this returns.</summary>
    public Routine Start(Behaviour? owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(owner, body) { StartFrame = _world.Clock.FrameCount };
        if (r.Step(_world)) _running.Add(r);
        return r;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in _running)
            if (ReferenceEquals(r.Owner, owner)) r.Stop();
    }

    internal void Tick()
    {
        // Routines started during this frame (in Start, Update or this pass) ran to their first
        // yield when they were started; "yield null" means the next frame, so they wait for it.
        int count = _running.Count;
        int frame = _world.Clock.FrameCount;
        for (int i = 0; i < count; i++)
        {
            var r = _running[i];
            if (r.IsDone || r.StartFrame == frame) continue;
            // An owner destroyed or switched off ends its routines for good, also mid-wait.
            if (r.Owner is not null && (r.Owner.IsDestroyed || !r.Owner.GameObject.ActiveInHierarchy))
            {
                r.Stop();
                continue;
            }
            if (!r.IsReady(_world)) continue;
            r.Step(_world);
        }
        _running.RemoveAll(static r => r.IsDone);
    }
}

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
        var r = new Routine(owner, body);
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
        // Routines started during this pass first run at their start and are stepped next frame.
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _running[i];
            if (r.IsDone) continue;
            if (!r.IsReady(_world))
            {
                if (r.Owner is not null && r.Owner.IsDestroyed) r.Stop();
                continue;
            }
            r.Step(_world);
        }
        _running.RemoveAll(static r => r.IsDone);
    }
}

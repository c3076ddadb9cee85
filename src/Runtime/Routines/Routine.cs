using System.Collections;

namespace TempoTower.Runtime;

/// <summary>
/// A running frame-stepped routine. It advances once per frame after the updates; what it
/// yields decides when it goes on: null (next frame), <see cref="WaitForSeconds"/> (game clock),
/// another <see cref="Routine"/> or a nested <see cref="IEnumerator"/> (when that one ends), or
/// any <see cref="IYieldInstruction"/> (while it keeps waiting). It ends silently when its owner
/// is destroyed or deactivated.
/// </summary>
public sealed class Routine : IYieldInstruction
{
    private readonly Stack<IEnumerator> _stack = new(2);

    internal Behaviour? Owner { get; }
    internal double ResumeAt;
    internal bool ResumeAtUnscaled;
    internal IYieldInstruction? WaitingOn;
    internal int StartFrame;

    public bool IsDone { get; private set; }

    /// <summary>The exception that ended the routine, if one did.</summary>
    public Exception? Error { get; private set; }

    internal Routine(Behaviour? owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public bool KeepWaiting => !IsDone;

    public void Stop() => IsDone = true;

    /// <summary>Steps the routine until it yields something to wait for. Returns false once it has ended.</summary>
    internal bool Step(World world)
    {
        while (!IsDone)
        {
            if (Owner is not null && (Owner.IsDestroyed || !Owner.GameObject.ActiveInHierarchy))
            {
                IsDone = true;
                break;
            }
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Error = ex;
                IsDone = true;
                world.Log.Error($"Routine of {Owner?.GetType().Name ?? "world"} failed: {ex}");
                break;
            }
            if (!moved)
            {
                _stack.Pop();
                if (_stack.Count == 0) { IsDone = true; break; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return true;
                case WaitForSeconds w:
                    ResumeAt = world.Clock.TimeAsDouble + w.Seconds;
                    ResumeAtUnscaled = false;
                    return true;
                case WaitForSecondsRealtime r:
                    ResumeAt = world.Clock.UnscaledTimeAsDouble + r.Seconds;
                    ResumeAtUnscaled = true;
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case IYieldInstruction instruction:
                    if (!instruction.KeepWaiting) continue;
                    WaitingOn = instruction;
                    return true;
                default:
                    return true;
            }
        }
        return false;
    }

    internal bool IsReady(World world)
    {
        if (WaitingOn is not null)
        {
            if (WaitingOn.KeepWaiting) return false;
            WaitingOn = null;
        }
        if (ResumeAt > 0)
        {
            double now = ResumeAtUnscaled ? world.Clock.UnscaledTimeAsDouble : world.Clock.TimeAsDouble;
            if (now < ResumeAt - 1e-9) return false;
            ResumeAt = 0;
        }
        return true;
    }
}

/// <summary>Something a routine can yield to wait on.</summary>
public interface IYieldInstruction
{
    bool KeepWaiting { get; }
}

/// <summary>Waits for seconds of scaled game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits for seconds of real time.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until the condition holds, checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : IYieldInstruction
{
    public bool KeepWaiting => !condition();
}

/// <summary>Waits while the condition holds, checked once per frame.</summary>
public sealed class WaitWhile(Func<bool> condition) : IYieldInstruction
{
    public bool KeepWaiting => condition();
}

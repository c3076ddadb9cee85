using TempoTower.Runtime;

namespace TempoTower.Runtime.Tests.Tweens;

/// <summary>Records the start and completion handlers a tween calls by name.</summary>
public sealed class TweenHandlerProbe : Behaviour
{
    public List<string> Calls { get; } = new();

    public void OnTweenStarted(int id) => Calls.Add($"start {id}");

    public void Done(int id) => Calls.Add($"done {id}");

    public void Finished() => Calls.Add("finished");

    public void StopMe() => Tween.Stop(GameObject);

    public void MoveBack() => Tween.MoveTo(GameObject, Tween.Hash("x", -5f, "time", 0.2f, "easetype", "linear"));
}

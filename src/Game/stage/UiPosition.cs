using TempoTower.Runtime;

namespace TempoTower.Game.Stage;

/// <summary>
/// The local height of an object as its parent sees it. A UI object is placed by its
/// rectangle's anchored position, a world object by its transform, so both are read and
/// written through here.
/// </summary>
internal static class UiPosition
{
    public static float LocalY(GameObject go)
    {
        var rect = go.GetComponent<RectTransform>();
        return rect is not null ? rect.AnchoredPosition.Y : go.Transform.LocalPosition.Y;
    }

    public static void SetLocalY(GameObject go, float y)
    {
        var rect = go.GetComponent<RectTransform>();
        if (rect is not null)
        {
            rect.AnchoredPosition = rect.AnchoredPosition with { Y = y };
            return;
        }
        var p = go.Transform.LocalPosition;
        go.Transform.LocalPosition = p with { Y = y };
    }
}

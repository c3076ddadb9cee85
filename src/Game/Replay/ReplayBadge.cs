using System.Numerics;
using TempoTower.Game.Scenes;
using TempoTower.Game.Scenes.Play;
using TempoTower.Runtime;
using static TempoTower.Runtime.UiBuilder;

namespace TempoTower.Game.Replay;

/// <summary>The badge under the play screen's top bar that says the stage on screen is a replay, not a player's own play.</summary>
public static class ReplayBadge
{
    public static GameObject Build(GameObject hudRoot)
    {
        var badge = Panel(hudRoot, "ReplayBadge", new Vector2(0, -172), new Vector2(320, 60), Palette.Navy with { A = 0.85f }, 30f, new Vector2(0.5f, 1f));
        badge.RaycastTarget = false;
        var text = PlayUi.Localized(Label(badge.GameObject, "Text", "", Vector2.Zero, new Vector2(300, 56), 36, Color.White), "replay_badge");
        text.Bold = true;
        return badge.GameObject;
    }
}

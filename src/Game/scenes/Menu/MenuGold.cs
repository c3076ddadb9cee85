using System.Numerics;
using TempoTower.Game.Stage;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;
using static TempoTower.Runtime.UiBuilder;

namespace TempoTower.Game.Scenes.Menu;

/// <summary>
/// The player's gold in the corner of every menu screen, from "_GOLD_NUM" as the saved data
/// brings it (and again after each purchase or clear, when the data is fetched anew). Until the
/// app server has answered once (the saved data always lists the player's villagers) it shows
/// "-" rather than a gold count nobody knows yet; a player with no gold then reads 0.
/// </summary>
public sealed class MenuGold : Behaviour
{
    private FsmInt? _gold;
    private FsmArray? _villagers;
    private bool _known;

    public Text? Label { get; set; }

    /// <summary>A gold pill at the top right of a screen's canvas.</summary>
    public static MenuGold Add(GameObject canvas)
    {
        var pill = Panel(canvas, "Gold", new Vector2(-130, -100), new Vector2(220, 80), Palette.Gold, 40f, new Vector2(1f, 1f));
        pill.RaycastTarget = false;
        Panel(pill.GameObject, "Coin", new Vector2(-70, 0), new Vector2(54, 54), Palette.Cream, 27f).RaycastTarget = false;
        Label(pill.GameObject, "G", "G", new Vector2(-70, 0), new Vector2(54, 54), 36, Palette.Ink).Bold = true;
        var value = Label(pill.GameObject, "Value", "-", new Vector2(28, 0), new Vector2(130, 64), 40, Palette.Ink);
        value.Bold = true;
        value.Wrap = false;
        var gold = pill.GameObject.AddComponent<MenuGold>();
        gold.Label = value;
        return gold;
    }

    protected override void Awake()
    {
        _gold = GameObject.World.Fsm.Globals.GetFsmInt(GameVariables.GoldNum);
        _villagers = GameObject.World.Fsm.Globals.GetFsmArray(GameVariables.CharacterNo);
        _known = _gold.Value != 0;
        _gold.Changed += Show;
    }

    protected override void OnDestroy()
    {
        if (_gold is not null) _gold.Changed -= Show;
    }

    protected override void Start()
    {
        if (_known) Show(_gold!.Value);
    }

    // Gold that stays 0 through the fetch writes no change: the data's arrival is seen by its villagers.
    protected override void Update()
    {
        if (!_known && _villagers is { Length: > 0 }) Show(_gold!.Value);
    }

    private void Show(int gold)
    {
        _known = true;
        if (Label is not null) Label.Content = GameText.Int(gold);
    }
}

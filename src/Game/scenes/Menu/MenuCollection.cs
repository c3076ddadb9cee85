using System.Globalization;
using TempoTower.Game.Stage;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Scenes.Menu;

/// <summary>
/// The collection: every villager and treasure the game has, those the player owns in colour
/// ("_CHARACTER_NO", "_COLLECTION_NO") and the rest as shadows, with a count of each.
/// </summary>
public sealed class MenuCollection : Behaviour
{
    private static readonly Color Shadow = new(0.1f, 0.1f, 0.15f, 0.35f);

    internal Dictionary<int, Image> VillagerCells = new();
    internal Dictionary<int, Image> TreasureCells = new();
    internal GameObject VillagerPage = null!;
    internal GameObject TreasurePage = null!;
    internal Text Count = null!;

    private bool _treasures;

    /// <summary>True while the treasures are shown, false for the villagers.</summary>
    public bool ShowingTreasures => _treasures;

    public void ShowVillagers()
    {
        _treasures = false;
        Refresh();
    }

    public void ShowTreasures()
    {
        _treasures = true;
        Refresh();
    }

    public void Refresh()
    {
        var g = FsmVariables.GlobalVariables;
        var villagers = g.GetFsmArray(GameVariables.CharacterNo).IntValues().ToHashSet();
        var treasures = g.GetFsmArray(GameVariables.CollectionNo).IntValues().ToHashSet();
        foreach (var (n, cell) in VillagerCells)
        {
            cell.Color = villagers.Contains(n) ? Color.White : Shadow;
            // A villager not met yet keeps its name to itself.
            cell.Transform.Find("Name")?.GameObject.SetActive(villagers.Contains(n));
        }
        foreach (var (n, cell) in TreasureCells) cell.Color = treasures.Contains(n) ? Color.White : Shadow;
        VillagerPage.SetActive(!_treasures);
        TreasurePage.SetActive(_treasures);
        int owned = _treasures ? TreasureCells.Keys.Count(treasures.Contains) : VillagerCells.Keys.Count(villagers.Contains);
        int all = _treasures ? TreasureCells.Count : VillagerCells.Count;
        Count.Content = owned.ToString(CultureInfo.InvariantCulture) + " / " + all.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Whether a villager or treasure shows as owned; for the tests and the screen alike.</summary>
    public bool ShowsOwned(bool treasure, int number) =>
        (treasure ? TreasureCells : VillagerCells).TryGetValue(number, out var cell) && cell.Color.A >= 1f;
}

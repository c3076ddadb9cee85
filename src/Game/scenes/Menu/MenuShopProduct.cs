namespace TempoTower.Game.Scenes.Menu;

/// <summary>
/// One thing the shop sells: its id as the app server knows it ("1" to "3" for items, "1005" to
/// "1031" for villagers), the price text shown, its picture and the language keys of its name
/// and description.
/// </summary>
public sealed record MenuShopProduct(string Id, string Price, string Picture, string NameKey, string DocumentKey)
{
    /// <summary>Items are bought with buyItem; everything else is a villager, bought with buyCharacter.</summary>
    public bool IsItem => Id.Length < 4;
}

using TempoTower.Runtime;

namespace TempoTower.Game.Scenes.Menu;

/// <summary>What <see cref="MenuShopBuilder"/> made: the shelf with a card per product, and the buy window's controls.</summary>
public sealed record MenuShopParts(
    GameObject Shelf,
    IReadOnlyDictionary<string, GameObject> Cards,
    GameObject Window,
    Button Buy,
    Button Cancel,
    Text Status);

using TempoTower.Runtime;

namespace TempoTower.Game.Store;

/// <summary>The main menu's footer: keeps exactly one of the five screens switched on.</summary>
public sealed class FooterScript : Behaviour
{
    public GameObject HomeObject = null!;
    public GameObject StageObject = null!;
    public GameObject CollectionObject = null!;
    public GameObject StoreObject = null!;
    public GameObject ConfigObject = null!;

    /// <summary>Switches every screen off, then the one named "Home", "Stage", "Collection", "Store" or "Config" on.</summary>
    public void changeObject(string? changeObject)
    {
        HomeObject.SetActive(false);
        StageObject.SetActive(false);
        CollectionObject.SetActive(false);
        StoreObject.SetActive(false);
        ConfigObject.SetActive(false);

        var shown = changeObject switch
        {
            "Home" => HomeObject,
            "Stage" => StageObject,
            "Collection" => CollectionObject,
            "Store" => StoreObject,
            "Config" => ConfigObject,
            _ => null,
        };
        shown?.SetActive(true);
    }
}

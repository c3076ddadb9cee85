using System.Globalization;
using TempoTower.Game.Stage;
using TempoTower.Game.Store;
using TempoTower.Runtime;
using TempoTower.Wire;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Scenes.Menu;

/// <summary>
/// The store tab's side of the shop: names the picked product for the buy window, pages the
/// shelf between items and villagers, and shows the state of a purchase. The store machine
/// calls it by name and reports to the app server; the server alone decides whether a purchase
/// goes through.
/// </summary>
public sealed class MenuShop : Behaviour
{
    public const string ItemVariable = "item_id";
    public const string SelectedEvent = "ITEM_SELECTED";
    public const string BuyItemEvent = "BUY_ITEM";
    public const string BuyVillagerEvent = "BUY_VILLAGER";
    public const string CancelEvent = "CANCEL";

    /// <summary>The items sold for gold, at the catalogue's prices (the app server charges by the same).</summary>
    public static readonly MenuShopProduct[] Items = GameCatalog.Items
        .Select(e => new MenuShopProduct(e.Id, e.Price.ToString(System.Globalization.CultureInfo.InvariantCulture), ItemPicture(e.Number), "item_" + e.Id, "item_" + e.Id + "_doc"))
        .ToArray();

    private static string ItemPicture(int item) => item switch
    {
        GameCatalog.CatItem => "Result/NekoImage",
        GameCatalog.WhistleItem => "Play/item_whistle",
        _ => "Play/item_kusuri",
    };

    internal StateMachine Machine = null!;
    internal MenuShopParts Parts = null!;
    internal IReadOnlyList<MenuShopProduct> Products = [];
    internal Text PageLabel = null!;
    internal Text Holdings = null!;

    /// <summary>The app-server client whose answer says why a purchase was refused.</summary>
    internal Online.SendDataToAppServer? Client;

    private int _page;
    private MenuShopProduct? _selected;
    private int _boughtHere;

    /// <summary>Pages: the items first, then the villagers nine at a time.</summary>
    public int PageCount => 1 + (Products.Count - Items.Length + MenuShopBuilder.PerPage - 1) / MenuShopBuilder.PerPage;

    public int Page => _page;

    /// <summary>A card was tapped: the machine names the product and opens the window.</summary>
    public void Select(string id)
    {
        var product = Products.FirstOrDefault(p => p.Id == id);
        if (product is null) return;
        _selected = product;
        var globals = FsmVariables.GlobalVariables;
        globals.GetFsmString(GameVariables.DispWindowName).Value = WindowName(product);
        globals.GetFsmString(GameVariables.DispDocument).Value = MenuUi.Tr(product.DocumentKey);
        Machine.Variables.GetFsmString(ItemVariable).Value = id;
        Machine.SendEvent(SelectedEvent);
    }

    /// <summary>Shows the window <see cref="SettingItemInfo.setmenuinfo"/> has just filled; items, which it does not list, get their own lines.</summary>
    public void ShowWindow()
    {
        if (_selected is null) return;
        if (_selected.IsItem)
        {
            SetWindowText("Kosuu", SettingItemInfo.QuantityText);
            SetWindowText("Kakaku", _selected.Price);
            var picture = GameObject.Find(SettingItemInfo.WindowPath + "/ItemImage")?.GetComponent<Image>();
            if (picture is not null) picture.Sprite = Resources.Load<Sprite>(_selected.Picture);
        }
        _boughtHere = 0;
        Parts.Status.Content = IsOwned(_selected) ? MenuUi.Tr("store_owned") : "";
        Parts.Buy.Interactable = !IsOwned(_selected);
        Parts.Cancel.Interactable = true;
        Parts.Window.SetActive(true);
    }

    /// <summary>The buy button: the machine reports the purchase by the product's kind.</summary>
    public void Buy()
    {
        if (_selected is null || IsOwned(_selected)) return;
        Machine.SendEvent(_selected.IsItem ? BuyItemEvent : BuyVillagerEvent);
    }

    public void Cancel() => Machine.SendEvent(CancelEvent);

    public void BeginBuy()
    {
        Parts.Status.Content = MenuUi.Tr("store_buying");
        Parts.Buy.Interactable = false;
        Parts.Cancel.Interactable = false;
    }

    /// <summary>
    /// The purchase went through. What can be bought again (whistles, medicine) stays buyable in the
    /// same window, and the line counts the purchases made in it; what is owned once is owned now.
    /// </summary>
    public void Bought()
    {
        _boughtHere++;
        bool again = _selected is { IsItem: true, Id: not "1" };
        Parts.Status.Content = _boughtHere > 1 ? MenuUi.Tr("store_bought") + " x" + _boughtHere.ToString(CultureInfo.InvariantCulture) : MenuUi.Tr("store_bought");
        Parts.Cancel.Interactable = true;
        Parts.Buy.Interactable = again;
    }

    /// <summary>The purchase was refused: the line says why, in the server's own terms.</summary>
    public void Refused()
    {
        Parts.Status.Content = MenuUi.Tr(RefusalKey(Client?.LastPurchaseReply ?? ""));
        Parts.Cancel.Interactable = true;
        Parts.Buy.Interactable = _selected is not null && !IsOwned(_selected);
    }

    /// <summary>The language key that explains a refusal: no gold, owned already, or no answer at all.</summary>
    public static string RefusalKey(string reply) => reply switch
    {
        "not enough gold" => "store_not_enough",
        "already owned" => "store_already_owned",
        "" => "store_no_answer",
        _ => "store_refused",
    };

    public void CloseWindow() => Parts.Window.SetActive(false);

    public void NextPage() => ShowPage(_page + 1);

    public void PreviousPage() => ShowPage(_page - 1);

    public void ShowItems() => ShowPage(0);

    public void ShowVillagers() => ShowPage(1);

    public void ShowPage(int page)
    {
        _page = Math.Clamp(page, 0, PageCount - 1);
        for (int i = 0; i < Products.Count; i++)
            Parts.Cards[Products[i].Id].SetActive(PageOf(i) == _page);
        PageLabel.Content = (_page + 1).ToString(CultureInfo.InvariantCulture) + " / " + PageCount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Marks what the player owns and shows the items held; called whenever the player's data changes.</summary>
    public void Refresh()
    {
        foreach (var p in Products)
            Parts.Cards[p.Id].Transform.Find("Owned")?.GameObject.SetActive(IsOwned(p));
        var g = FsmVariables.GlobalVariables;
        Holdings.Content = string.Format(CultureInfo.InvariantCulture, "{0} x{1}   {2} x{3}   {4} {5}",
            MenuUi.Tr("item_2"), g.GetFsmInt(GameVariables.WhistleNum).Value,
            MenuUi.Tr("item_3"), g.GetFsmInt(GameVariables.AyasiiKusuriNum).Value,
            MenuUi.Tr("item_1"), g.GetFsmBool(GameVariables.HatiwareOn).Value ? "○" : "-");
        if (_selected is not null && Parts.Window.ActiveSelf && Parts.Cancel.Interactable)
            Parts.Buy.Interactable = !IsOwned(_selected);
    }

    /// <summary>Villagers and the cat are owned once; whistles and medicine can always be bought again.</summary>
    public static bool IsOwned(MenuShopProduct product)
    {
        var g = FsmVariables.GlobalVariables;
        if (product.IsItem) return product.Id == "1" && g.GetFsmBool(GameVariables.HatiwareOn).Value;
        int number = int.Parse(product.Id, CultureInfo.InvariantCulture);
        return g.GetFsmArray(GameVariables.CharacterNo).IntValues().Contains(number);
    }

    private int PageOf(int index) => index < Items.Length ? 0 : 1 + (index - Items.Length) / MenuShopBuilder.PerPage;

    /// <summary>An item or a villager by its own name.</summary>
    private static string WindowName(MenuShopProduct product) => MenuUi.Tr(product.NameKey);

    private static void SetWindowText(string child, string value)
    {
        var label = GameObject.Find(SettingItemInfo.WindowPath + "/" + child)?.GetComponent<Text>();
        if (label is not null) label.Content = value;
    }
}

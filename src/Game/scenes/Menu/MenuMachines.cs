using TempoTower.Game.Online;
using TempoTower.Game.Preferences;
using TempoTower.Game.Stage;
using TempoTower.Game.Store;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;
using TempoTower.Runtime.Fsm.Actions;

namespace TempoTower.Game.Scenes.Menu;

/// <summary>
/// The menu's machines. Each state calls the game's scripts by name and moves on the events
/// they broadcast: the saved configuration and the player's data at the start, the footer's
/// tabs, the stage select with the log-in and the ranking, the store's purchases, the settings.
/// </summary>
public static class MenuMachines
{
    /// <summary>Seconds the menu waits for the saved data before it goes on offline (the request's own limit is 5).</summary>
    public const float ConnectLimitSeconds = 6f;

    /// <summary>Seconds a purchase may take before the store gives up waiting for the server's answer.</summary>
    public const float BuyLimitSeconds = 6f;

    /// <summary>Seconds between the log-in and the ranking query, so the ranking shows the record the log-in made.</summary>
    public const float RankingDelaySeconds = 1f;

    /// <summary>Seconds between refreshes of the ranking while the stage select is open.</summary>
    public const float RankingRefreshSeconds = 5f;

    public const string ConnectTimeoutEvent = "CONNECT_TIMEOUT";
    public const string BuyTimeoutEvent = "BUY_TIMEOUT";

    private const string Controller = nameof(MenuController);
    private const string Client = nameof(SendDataToAppServer);

    /// <summary>
    /// The menu's flow: load the villager configuration, fetch the player's data (again after
    /// every purchase, once the fetch under way is over), and go on offline with a retry when
    /// there is no answer.
    /// </summary>
    public static FsmBuilder Flow() => new FsmBuilder("Menu")
        .State("LoadConfig", s => s
            .Do(new CallMethod(nameof(SaveArrayData), nameof(SaveArrayData.getconfigdatapref)))
            .On(SaveArrayData.LoadedEvent, "Configured")
            .OnFinished("Configured"))
        .State("Configured", s => s
            .Do(new CallMethod(Controller, nameof(MenuController.ConfigLoaded)))
            .OnFinished("Connect"))
        .State("Connect", s => s
            .Do(new CallMethod(Controller, nameof(MenuController.BeginConnect)))
            .Do(new StartCoroutine(Client, nameof(SendDataToAppServer.getUserData)))
            .Do(new Wait(ConnectLimitSeconds, ConnectTimeoutEvent))
            .On(GameEvents.ConnectComplete, "Online")
            .On(GameEvents.ConnectError, "Offline")
            .On(ConnectTimeoutEvent, "Offline"))
        .State("Online", s => s
            .Do(new CallMethod(Controller, nameof(MenuController.ConnectDone)))
            .On(MenuController.RefreshEvent, "Connect"))
        .State("Offline", s => s
            .Do(new CallMethod(Controller, nameof(MenuController.ConnectFailed)))
            .On(MenuController.RetryEvent, "Connect")
            .On(MenuController.RefreshEvent, "Connect"));

    /// <summary>The footer: each tab switches the screens and refreshes the one shown.</summary>
    public static FsmBuilder Footer(GameObject footer, GameObject flow, GameObject home, GameObject stage, GameObject collection,
        GameObject store, GameObject config, string startTab)
    {
        var builder = new FsmBuilder("Footer");
        (string Tab, GameObject Screen, string Script)[] tabs =
        [
            ("Home", home, Controller), ("Stage", stage, nameof(MenuStageSelect)), ("Collection", collection, nameof(MenuCollection)),
            ("Store", store, nameof(MenuShop)), ("Config", config, nameof(MenuConfig)),
        ];
        foreach (var (tab, screen, script) in tabs)
        {
            var refreshOn = script == Controller ? flow : screen;
            var refresh = script == Controller ? nameof(MenuController.RefreshHome) : "Refresh";
            builder.State(tab, s => s
                .Do(new CallMethod(footer, nameof(FooterScript), nameof(FooterScript.changeObject), tab))
                .Do(new CallMethod(flow, Controller, nameof(MenuController.ShowTab), tab))
                .Do(new CallMethod(refreshOn, script, refresh)));
            builder.Global("TAB_" + tab.ToUpperInvariant(), tab);
        }
        return builder.StartState(startTab);
    }

    /// <summary>
    /// The stage select: when first shown it logs the device in and fills the ranking; a picked
    /// stage is named in "local_stage_name" and the play scene opens.
    /// </summary>
    public static FsmBuilder StageSelect(GameObject flow) => new FsmBuilder("StageSelect")
        .Variables(v => v.DeclareString(MenuStageSelect.PickedVariable))
        .State("Login", s => s
            .Do(new CallMethod(nameof(LoginManager), nameof(LoginManager.Login)))
            .Do(new Wait(RankingDelaySeconds))
            .OnFinished("Ranking"))
        .State("Ranking", s => s
            .Do(new CallMethod(nameof(MenuStageSelect), nameof(MenuStageSelect.ShowRanking)))
            .OnFinished("Choosing"))
        .State("Choosing", s => s
            .Do(new Wait(RankingRefreshSeconds))
            .OnFinished("Refresh"))
        .State("Refresh", s => s
            .Do(new CallMethod(nameof(MenuStageSelect), nameof(MenuStageSelect.RefreshRanking)))
            .OnFinished("Choosing"))
        .State("Start", s => s
            .Do(new SetStringValue(GameVariables.LocalStageName, FsmRef.String(MenuStageSelect.PickedVariable)))
            .Do(new CallMethod(flow, Controller, nameof(MenuController.PlayStage))))
        .Global(MenuStageSelect.PickedEvent, "Start");

    /// <summary>
    /// The store: a picked product fills the buy window; "buy" reports the purchase to the app
    /// server and the window shows the server's answer; after a purchase the player's data is fetched again.
    /// </summary>
    public static FsmBuilder Store(GameObject flow) => new FsmBuilder("Store")
        .Variables(v => v.DeclareString(MenuShop.ItemVariable))
        .State("Browse", s => s
            .Do(new CallMethod(nameof(MenuShop), nameof(MenuShop.CloseWindow))))
        .State("Window", s => s
            .Do(new CallMethod(nameof(SettingItemInfo), nameof(SettingItemInfo.setmenuinfo)) { parameter = FsmRef.String(MenuShop.ItemVariable) })
            .Do(new CallMethod(nameof(MenuShop), nameof(MenuShop.ShowWindow)))
            .On(MenuShop.BuyItemEvent, "BuyItem")
            .On(MenuShop.BuyVillagerEvent, "BuyVillager")
            .On(MenuShop.CancelEvent, "Browse"))
        .State("BuyItem", s => Buying(s, flow, nameof(SendDataToAppServer.buyItem)))
        .State("BuyVillager", s => Buying(s, flow, nameof(SendDataToAppServer.buyCharacter)))
        .State("Bought", s => s
            .Do(new CallMethod(nameof(MenuShop), nameof(MenuShop.Bought)))
            .Do(new CallMethod(flow, Controller, nameof(MenuController.RequestRefresh)))
            // Whistles and medicine can be bought again from the same window.
            .On(MenuShop.BuyItemEvent, "BuyItem")
            .On(MenuShop.BuyVillagerEvent, "BuyVillager")
            .On(MenuShop.CancelEvent, "Browse"))
        .State("Refused", s => s
            .Do(new CallMethod(nameof(MenuShop), nameof(MenuShop.Refused)))
            .On(MenuShop.BuyItemEvent, "BuyItem")
            .On(MenuShop.BuyVillagerEvent, "BuyVillager")
            .On(MenuShop.CancelEvent, "Browse"))
        .Global(MenuShop.SelectedEvent, "Window");

    private static void Buying(FsmStateBuilder s, GameObject flow, string routine) => s
        .Do(new CallMethod(nameof(MenuShop), nameof(MenuShop.BeginBuy)))
        .Do(new StartCoroutine(Client, routine) { gameObject = FsmOwnerDefault.Specify(flow), parameter = FsmRef.String(MenuShop.ItemVariable) })
        .Do(new Wait(BuyLimitSeconds, BuyTimeoutEvent))
        .On(GameEvents.BuySuccess, "Bought")
        .On(GameEvents.BuyFailure, "Refused")
        .On(BuyTimeoutEvent, "Refused");

    /// <summary>The settings: a changed villager choice is saved, a chosen language is loaded.</summary>
    public static FsmBuilder Config(GameObject flow) => new FsmBuilder("Config")
        .Variables(v => v.DeclareString(MenuLanguage.FileVariable, MenuLanguage.Japanese))
        .State("Idle", s => s
            .On(MenuConfig.ChangedEvent, "Save")
            .On(MenuConfig.LanguageEvent, "Language"))
        .State("Save", s => s
            .Do(new CallMethod(flow, nameof(SaveArrayData), nameof(SaveArrayData.saveconfigdatapref)))
            .OnFinished("Idle"))
        .State("Language", s => s
            .Do(new CallMethod(flow, nameof(MenuLanguage), nameof(MenuLanguage.Choose)) { parameter = FsmRef.String(MenuLanguage.FileVariable) })
            .OnFinished("Idle"));
}

using System.Globalization;
using TempoTower.Game.Scenes.Play;
using TempoTower.Game.Stage;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Scenes.Menu;

/// <summary>
/// The menu's own glue, called by its machines: the connecting and offline notices, the home
/// screen's figures, the footer's highlight, Escape (back to home, then the quit question), and
/// the hand-over to the play scene. The ranking rows and the typed-nickname field are root objects
/// (their scene paths start at them), so they are shown only while their stage-select panels are.
/// </summary>
public sealed class MenuController : Behaviour
{
    public const string RetryEvent = "RETRY";
    public const string HomeEvent = "TAB_HOME";
    public const string RefreshEvent = "REFRESH";

    internal StateMachine Flow = null!;
    internal StateMachine Footer = null!;
    internal StateMachine StoreMachine = null!;
    internal MenuShop Shop = null!;
    internal MenuStageSelect StageSelect = null!;
    internal MenuCollection Collection = null!;
    internal MenuConfig Config = null!;
    internal GameObject Connecting = null!;
    internal GameObject ConnectError = null!;
    internal GameObject QuitDialog = null!;
    internal Text Liveliness = null!;
    internal Text Villagers = null!;
    internal Text Treasures = null!;
    internal Text Items = null!;
    internal Dictionary<string, Image> Tabs = new(StringComparer.Ordinal);
    internal GameObject RankingPanel = null!;
    internal GameObject[] RankingRows = [];
    internal GameObject NicknameWindow = null!;
    internal GameObject NicknameInput = null!;

    private object?[]? _ownedBefore;
    private object?[]? _collectedBefore;
    private bool _refreshAfterFetch;

    /// <summary>The tab on show: "Home", "Stage", "Collection", "Store" or "Config".</summary>
    public string CurrentTab { get; private set; } = "Home";

    /// <summary>
    /// Before each fetch of the saved data: the reply is added to the owned lists, so they are
    /// emptied first (a refresh after a purchase would count everything twice), and kept aside
    /// in case the fetch fails and the game goes on offline with what it knew.
    /// </summary>
    public void BeginConnect()
    {
        var g = FsmVariables.GlobalVariables;
        var owned = g.GetFsmArray(GameVariables.CharacterNo);
        var collected = g.GetFsmArray(GameVariables.CollectionNo);
        _ownedBefore = owned.Values;
        _collectedBefore = collected.Values;
        owned.Replace(Array.Empty<object?>());
        collected.Replace(Array.Empty<object?>());
        Connecting.SetActive(true);
        ConnectError.SetActive(false);
    }

    /// <summary>
    /// The player's data changed on the server (a purchase): fetch it again. A fetch under way may
    /// have been answered before the change, and starting a second one beside it would add the
    /// reply to the owned lists twice, so the new fetch waits for the running one to end.
    /// </summary>
    public void RequestRefresh()
    {
        if (Flow.ActiveStateName == "Connect") _refreshAfterFetch = true;
        else Flow.SendEvent(RefreshEvent);
    }

    private void RefreshIfAsked()
    {
        if (!_refreshAfterFetch) return;
        _refreshAfterFetch = false;
        Flow.SendEvent(RefreshEvent);
    }

    public void ConnectDone()
    {
        _ownedBefore = _collectedBefore = null;
        Connecting.SetActive(false);
        ConnectError.SetActive(false);
        Config.Normalise();
        RefreshAll();
        RefreshIfAsked();
    }

    /// <summary>No saved data (an error, or no answer in time): back to what was known, with a retry button.</summary>
    public void ConnectFailed()
    {
        var g = FsmVariables.GlobalVariables;
        if (_ownedBefore is not null) g.GetFsmArray(GameVariables.CharacterNo).Replace(_ownedBefore);
        if (_collectedBefore is not null) g.GetFsmArray(GameVariables.CollectionNo).Replace(_collectedBefore);
        var nigiwai = g.GetFsmInt(GameVariables.Nigiwai);
        nigiwai.Value = g.GetFsmArray(GameVariables.CollectionNo).Length + g.GetFsmArray(GameVariables.CharacterNo).Length / 3;
        _ownedBefore = _collectedBefore = null;
        Connecting.SetActive(false);
        ConnectError.SetActive(true);
        RefreshAll();
        RefreshIfAsked();
    }

    /// <summary>The saved villager choice is in: keep it to villagers that can play.</summary>
    public void ConfigLoaded() => Config.Normalise();

    public void Retry() => Flow.SendEvent(RetryEvent);

    public void RefreshAll()
    {
        RefreshHome();
        StageSelect.Refresh();
        Collection.Refresh();
        Shop.Refresh();
        Config.Refresh();
    }

    public void RefreshHome()
    {
        var g = FsmVariables.GlobalVariables;
        Liveliness.Content = g.GetFsmInt(GameVariables.Nigiwai).Value.ToString(CultureInfo.InvariantCulture);
        Villagers.Content = g.GetFsmArray(GameVariables.CharacterNo).IntValues().Distinct().Count().ToString(CultureInfo.InvariantCulture);
        Treasures.Content = g.GetFsmArray(GameVariables.CollectionNo).IntValues().Distinct().Count().ToString(CultureInfo.InvariantCulture);
        Items.Content = string.Format(CultureInfo.InvariantCulture, "{0} x{1}   {2} x{3}",
            MenuUi.Tr("item_2"), g.GetFsmInt(GameVariables.WhistleNum).Value,
            MenuUi.Tr("item_3"), g.GetFsmInt(GameVariables.AyasiiKusuriNum).Value);
    }

    /// <summary>The footer machine has switched to a tab: light its button.</summary>
    public void ShowTab(string tab)
    {
        CurrentTab = tab;
        foreach (var (name, image) in Tabs) image.Color = name == tab ? Color.FromBytes(255, 214, 80) : Palette.Cream;
    }

    public void OpenTab(string tab) => Footer.SendEvent("TAB_" + tab.ToUpperInvariant());

    /// <summary>The stage-select machine has named the stage: on to the play scene.</summary>
    public void PlayStage() => GameObject.World.LoadScene(PlayScene.Name);

    /// <summary>The tutorial stage, with its steps: a first start's Play and the settings' "How to play".</summary>
    public void PlayTutorial()
    {
        FsmVariables.GlobalVariables.GetFsmString(GameVariables.LocalStageName).Value = "Tutorial";
        PlayStage();
    }

    /// <summary>The home screen's Play: the tutorial until its steps have been read once, then the stage list.</summary>
    public void PlayFromHome()
    {
        if (StageTutorial.Seen) OpenTab("Stage");
        else PlayTutorial();
    }

    public void AskQuit() => QuitDialog.SetActive(true);

    public void CancelQuit() => QuitDialog.SetActive(false);

    public void Quit()
    {
        QuitDialog.SetActive(false);
        GameObject.World.RequestQuit();
    }

    protected override void Update()
    {
        // The test video covers the whole window; Escape is not the menu's while it plays.
        if (Input.GetKeyDown(Key.Escape) && GameObject.World.Ads is not TestAdService { Overlay: not null }) Back();
    }

    protected override void LateUpdate()
    {
        bool ranking = RankingPanel.ActiveInHierarchy;
        foreach (var row in RankingRows)
            if (row.ActiveSelf != ranking) row.SetActive(ranking);
        bool naming = NicknameWindow.ActiveInHierarchy;
        if (NicknameInput.ActiveSelf != naming) NicknameInput.SetActive(naming);
    }

    /// <summary>Escape: closes what is open on top, else goes home, and from home asks whether to quit.</summary>
    public void Back()
    {
        if (QuitDialog.ActiveSelf) CancelQuit();
        else if (Config.Calibration is { IsOpen: true } calibration) calibration.Close();
        else if (Shop.Parts.Window.ActiveInHierarchy) Shop.Cancel();
        else if (NicknameWindow.ActiveInHierarchy) NicknameWindow.SetActive(false);
        else if (CurrentTab != "Home") Footer.SendEvent(HomeEvent);
        else AskQuit();
    }
}

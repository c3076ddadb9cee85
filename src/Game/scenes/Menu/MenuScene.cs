/*
 * Builds the object tree of the main menu and ties it to its scripts and state machines; from then
 * on those run the menu, and this static class keeps no reference to what it made. Build is the
 * entry: it makes the MenuFlow object first, because buttons on the screens take methods of its
 * controller as click actions. The helpers then create one part each, and either pass its script
 * back or write its labels and panels straight into the controller. The machines come next, since
 * they need the finished screens, and the five screens are hidden before the first fill.
 */
using System.Globalization;
using System.Numerics;
using TempoTower.Game.Online;
using TempoTower.Game.Preferences;
using TempoTower.Game.Stage;
using TempoTower.Game.Store;
using TempoTower.Runtime;
using TempoTower.Wire;
using static TempoTower.Runtime.UiBuilder;

namespace TempoTower.Game.Scenes.Menu;

/// <summary>
/// The main menu: five screens (home, stage select, collection, store, settings) under a footer
/// whose tabs switch them through <see cref="FooterScript"/>, a notice while the player's saved
/// data is fetched, and the quit question. The flow is the menu's machines (<see cref="MenuMachines"/>);
/// the screens are built here at the scene paths the game's scripts look for.
/// </summary>
public static class MenuScene
{
    public const string Name = "MenuScreen";


    /// <summary>
    /// These names do several jobs at once, so a change here must be carried through: they are the
    /// state names in MenuMachines.Footer, the accepted values of the start tab setting, and, in
    /// lower case, the end of the icon path ("Home" loads "Menu/icon_home"). Their order is the
    /// order of the tabs from left to right and must match the caption keys in BuildFooter.
    /// </summary>
    public static readonly string[] TabNames = ["Home", "Stage", "Collection", "Store", "Config"];

    public static void Build(World world)
    {
        MenuGlobals.Ensure(world);
        MenuLanguage.EnsureManager();
        // When the tune is already playing, Ensure returns that source and does not start it
        // again, so the music runs on without a break. It returns null when the clip can't be
        // loaded, and the menu is then built without music; the result isn't needed here.
        MenuMusic.Ensure(world);

        // The flow machine is attached to this object and calls MenuController, SaveArrayData and
        // SendDataToAppServer by script name without naming an object, so those components must
        // sit here. The settings machine also calls SaveArrayData and MenuLanguage on this object,
        // and the store machine starts its purchase routines here.
        var flow = new GameObject("MenuFlow");
        var controller = flow.AddComponent<MenuController>();
        var client = flow.AddComponent<SendDataToAppServer>();
        flow.AddComponent<SaveArrayData>();
        flow.AddComponent<MenuLanguage>();

        var home = BuildHome(controller);
        var stage = BuildStageSelect(controller, out var stageSelect);
        var collection = BuildCollection(out var collectionScreen);
        var store = BuildStore(out var shop);
        var config = BuildConfig(controller, out var menuConfig);
        var footer = BuildFooter(controller, home, stage, collection, store, config);
        BuildQuitDialog(controller);

        controller.StageSelect = stageSelect;
        controller.Collection = collectionScreen;
        controller.Shop = shop;
        controller.Config = menuConfig;

        // The footer machine starts in the state of this name, so a name it doesn't have must not
        // get through. The comparison is exact: "Store" is taken, while "store", an unknown name
        // or no setting at all gives "Home".
        var startTab = GameOptions.From(world.Settings).MenuTab is { } tab && TabNames.Contains(tab) ? tab : "Home";
        // Each machine goes on the object that carries the scripts it calls without naming an
        // object. The stage select's machine, for example, calls LoginManager and MenuStageSelect,
        // which are both on the stage screen's root; what lies elsewhere is reached through the
        // flow object passed in. Moving a script to another object means changing the calls in
        // MenuMachines too.
        controller.Flow = MenuMachines.Flow().AttachTo(flow);
        controller.Footer = MenuMachines.Footer(footer, flow, home, stage, collection, store, config, startTab).AttachTo(footer);
        stageSelect.Machine = MenuMachines.StageSelect(flow).AttachTo(stage);
        shop.Machine = MenuMachines.Store(flow).AttachTo(store);
        shop.Client = client;
        controller.StoreMachine = shop.Machine;
        menuConfig.Machine = MenuMachines.Config(flow).AttachTo(config);
        // The client gets the flow machine, the one whose Connect state waits for the answer to
        // the saved-data request. The line has to follow the attaching of Flow above, because
        // controller.Flow is set there.
        client.fsm = controller.Flow;

        // The screens start hidden, and the footer machine's start state opens the one for
        // startTab. The stage select's machine sits on its own screen, so its log-in and ranking
        // query wait until that screen is first shown.
        foreach (var screen in new[] { home, stage, collection, store, config }) screen.SetActive(false);
        // "Menu:Calibration=open" with "Menu:Tab=Config" shows the calibration at once (screenshots).
        if (startTab == "Config" && world.Settings.Setting(MenuCalibration.OpenSetting) == "open") menuConfig.Calibration!.Panel.SetActive(true);
        // Page 0 holds the items. The first fill stands at the end because the labels, cells and
        // scripts it may write to are handed over in the lines above; a part added to a screen
        // should likewise be assigned before this point.
        shop.ShowPage(0);
        controller.RefreshAll();
    }

    // ----- home -----

    private static GameObject BuildHome(MenuController controller)
    {
        var home = MenuUi.Screen("Home", Palette.Sky, out var canvas);
        // The title picture is tried first, then the play scene's sky; if neither loads, the plain
        // Palette.Sky colour given to the screen stays.
        var sky = Resources.Load<Sprite>("Menu/title_back") ?? Resources.Load<Sprite>("Play/sky");
        if (sky is not null)
        {
            // The lookup relies on MenuUi.Screen having made a child called "Background" with an
            // Image on it; without one this line throws. The tint is then set to white so that the
            // sky colour doesn't stain the picture.
            var back = canvas.Transform.Find("Background")!.GameObject.GetComponent<Image>()!;
            back.Sprite = sky;
            back.Color = Color.White;
        }
        // The name is a plain Label with fixed text, so it reads the same in every language, while
        // the line under it goes through a key. Both hang from the top centre, which is why their
        // y values are negative: -170 lies 170 below the top edge.
        var logo = Label(canvas, "Title", "Tempo Tower", new Vector2(0, -170), new Vector2(1000, 170), 120, Color.FromBytes(255, 214, 80), anchor: new Vector2(0.5f, 1f));
        logo.Bold = true;
        logo.Outline = Palette.Ink;
        var name = MenuUi.LocalLabel(canvas, "Name", "title_sub", new Vector2(0, -300), new Vector2(980, 100), 72, Color.White, anchor: new Vector2(0.5f, 1f));
        name.Wrap = false;
        name.Bold = true;
        name.Outline = Palette.Ink;

        // The numbers must exist in VillagerCatalog, because the result of Find is used without a
        // null check. The three pictures stand side by side at x = -260, 0 and 260, which leaves
        // 30 between pictures 230 wide.
        int[] stack = [1001, 1002, 1003];
        for (int i = 0; i < stack.Length; i++)
            Picture(canvas, "Villager" + i, Resources.Load<Sprite>(VillagerCatalog.Find(stack[i])!.PicturePath), new Vector2(-260 + 260 * i, 1240), new Vector2(230, 230), new Vector2(0.5f, 0f));

        // The rows inside are placed from the card's centre, so they have 220 above and below. The
        // three stat rows are 90 high at 150, 50 and -40 and don't overlap (the middle one spans 5
        // to 95, the one below it -85 to 5); a further row would need a taller card.
        var card = Panel(canvas, "Status", new Vector2(0, 840), new Vector2(900, 440), Palette.Cream, 40, new Vector2(0.5f, 0f)).GameObject;
        controller.Liveliness = StatRow(card, "Liveliness", "home_liveliness", 150, 64);
        controller.Villagers = StatRow(card, "Villagers", "home_villagers", 50, 52);
        controller.Treasures = StatRow(card, "Treasures", "home_treasures", -40, 52);
        controller.Items = Label(card, "Items", "", new Vector2(0, -140), new Vector2(820, 70), 44, Palette.Ink);

        // A first-time player's Play is the tutorial; after it, Play opens the stages.
        MenuUi.LocalButton(canvas, "PlayButton", "home_play", new Vector2(0, 440), new Vector2(720, 220), Palette.Leaf,
            controller.PlayFromHome, fontSize: 96, anchor: new Vector2(0.5f, 0f)).IsMain = true;
        MenuGold.Add(canvas);
        return home;
    }

    /// <summary>
    /// Makes one line of the status card and returns the figure, which the caller stores in the
    /// controller so that it can be rewritten later; until then it shows "0". The caption is drawn
    /// 8 smaller than the figure (64 gives 56). The caption ends at x = 70 and the figure's box
    /// begins at 100, so a long number grows towards the caption from the right.
    /// </summary>
    private static Text StatRow(GameObject card, string name, string key, float y, int fontSize)
    {
        MenuUi.LocalLabel(card, name + "Caption", key, new Vector2(-170, y), new Vector2(480, 90), fontSize - 8, Palette.Ink, TextAnchor.MiddleLeft);
        var value = Label(card, name, "0", new Vector2(250, y), new Vector2(300, 90), fontSize, Palette.Ink, TextAnchor.MiddleRight);
        value.Bold = true;
        return value;
    }

    // ----- stage select -----

    private static GameObject BuildStageSelect(MenuController controller, out MenuStageSelect select)
    {
        var root = MenuUi.Screen("StageSelect", Color.FromBytes(232, 244, 255), out var canvas);
        select = root.AddComponent<MenuStageSelect>();
        root.AddComponent<LoginManager>();
        MenuUi.Header(canvas, "stage_select");
        // C# doesn't let a lambda capture an out parameter, so the click actions below use this
        // local copy, which refers to the same script. The collection, store and settings builders
        // do the same.
        var s = select;

        // The cards: the tutorial on its own row, then each stage beside its free play.
        for (int i = 0; i < MenuStageSelect.Stages.Length; i++)
        {
            // The loop counts over MenuStageSelect.Stages but reads GameCatalog.Stages, so the
            // catalogue must have at least as many entries, in the order the cards are laid out.
            // The locals are declared inside the loop, so each card's click action keeps its own
            // stage name.
            var entry = GameCatalog.Stages[i];
            var stage = entry.Name;
            bool free = entry.Free;
            // Entry 0 is the tutorial and gets a full row. After it, two entries share a row: 1
            // and 2 give (i - 1) / 2 = 0 and y = 1500, 3 and 4 give 1 and y = 1365. The free play
            // goes right and the stage left, so the catalogue must list a stage and its free play
            // next to each other, or they land on different rows.
            Vector2 position = i == 0 ? new Vector2(0, 1640) : new Vector2(free ? 255 : -255, 1500 - 135 * ((i - 1) / 2));
            var size = i == 0 ? new Vector2(1000, 120) : new Vector2(490, 120);
            var card = Panel(canvas, "Stage_" + stage, position, size, free ? Color.FromBytes(255, 236, 200) : Color.White, 30, new Vector2(0.5f, 0f)).GameObject;
            card.AddComponent<Button>().OnClick.AddListener(() => s.Pick(stage));
            // A free play's card names its stage; the "free" line below says the rest.
            var key = GameCatalog.FindStage(free ? "Stage" + entry.Number : stage)!.NameKey;
            // Offsets are taken from the card's edge so that they fit both widths. On a card 490
            // wide the label's centre is at -245 + 170 = -75, and being 300 wide it starts at
            // -225, 20 inside the edge; on the tutorial's card, 1000 wide, it starts at -480,
            // again 20 inside. The best score keeps the same margin on the right.
            MenuUi.LocalLabel(card, "Name", key, new Vector2(-size.X / 2 + 170, 18), new Vector2(300, 64), 44, Palette.Ink, TextAnchor.MiddleLeft).Bold = true;
            if (free) MenuUi.LocalLabel(card, "Free", "stage_free", new Vector2(-size.X / 2 + 170, -34), new Vector2(300, 44), 30, Palette.Berry, TextAnchor.MiddleLeft);
            MenuUi.LocalLabel(card, "BestCaption", "best_score", new Vector2(size.X / 2 - 120, 26), new Vector2(200, 44), 28, Palette.Grey, TextAnchor.MiddleRight);
            // Stage 1's label is also where the saved-data fetch writes that stage's score.
            var best = Label(card, stage == "Stage1" ? "score_text_01" : "Best", "-", new Vector2(size.X / 2 - 120, -22), new Vector2(200, 56), 44, Palette.Ink, TextAnchor.MiddleRight);
            best.Bold = true;
            // The key is the stage name from the catalogue, not the object's name. Stage 1's label
            // can therefore be reached in two ways, through this table and as "score_text_01", and
            // both write to the same text.
            select.BestLabels[stage] = best;
            // The best kept of the stage plays from here; shown once the folder has one.
            var watch = MenuUi.LocalButton(card, "WatchBest", "stage_watch_best", new Vector2(20, -30), new Vector2(124, 46), Palette.Navy,
                () => s.WatchBest(stage), fontSize: 26);
            watch.GameObject.SetActive(false);
            select.WatchButtons[stage] = watch.GameObject;
        }

        // What the free stages are, under their cards.
        var freeAbout = MenuUi.LocalLabel(canvas, "FreeAbout", "stage_free_about", new Vector2(0, 872), new Vector2(1000, 46), 34, Palette.Berry, anchor: new Vector2(0.5f, 0f));
        freeAbout.Wrap = false;

        // The rewarded video: its button and, under it, the end of the bonus window.
        var movie = MenuUi.LocalButton(canvas, "MovieButton", "movie_button", new Vector2(0, 800), new Vector2(760, 110), Color.FromBytes(240, 150, 60),
            fontSize: 44, anchor: new Vector2(0.5f, 0f));
        // The ad script and the notice sit on the button's own object, and their two text lines
        // are its children, so the y values below count from the button's centre: -82 puts the
        // time at 718 on the canvas, just under the button's lower edge at 745.
        var video = movie.GameObject.AddComponent<RewardedAdScript>();
        MenuFixedText.Suffix(Label(movie.GameObject, "MovieTime", "", new Vector2(0, -82), new Vector2(760, 50), 34, Palette.Ink), RewardedAdScript.UntilSuffix, "movie_until");
        var notice = movie.GameObject.AddComponent<MenuVideoNotice>();
        notice.Script = video;
        notice.Label = Label(movie.GameObject, "MovieNotice", "", new Vector2(0, -126), new Vector2(900, 44), 30, Palette.Berry);

        BuildRanking(controller, canvas, select);
        return root;
    }

    /// <summary>
    /// Builds the ranking in two kinds of places: the panel with the player's own rank and name is
    /// part of the stage screen, while the eight rows and the nickname field are root objects.
    /// Hiding the stage screen doesn't hide those roots, so they start hidden and the controller is
    /// given references to them. A new root object here needs the same treatment.
    /// </summary>
    private static void BuildRanking(MenuController controller, GameObject canvas, MenuStageSelect select)
    {
        var board = Panel(canvas, "Ranking", new Vector2(0, 470), new Vector2(1000, 400), Color.White, 36, new Vector2(0.5f, 0f)).GameObject;
        MenuUi.LocalLabel(board, "Caption", "ranking", new Vector2(-330, 160), new Vector2(300, 60), 44, Palette.Ink, TextAnchor.MiddleLeft).Bold = true;
        var rank = Label(board, "rank_txt", "", new Vector2(40, 160), new Vector2(200, 60), 48, Palette.Berry, TextAnchor.MiddleRight);
        rank.Bold = true;
        MenuFixedText.Suffix(rank, "位", "ranking_rank");
        var score = Label(board, "hiscore_txt", "", new Vector2(300, 160), new Vector2(300, 60), 44, Palette.Ink, TextAnchor.MiddleRight);
        score.Bold = true;
        rank.Wrap = score.Wrap = false;
        // This node has no children: the rows drawn over its area are roots of their own.
        // Switching it on or off does not switch them, and the controller receives it and the rows
        // separately.
        var list = Node(board, "RankingList", new Vector2(0, 20), new Vector2(960, 230));
        list.SetActive(false);
        var nameField = Node(board, "ranking_name_input", new Vector2(-150, -150), new Vector2(560, 64)).AddComponent<InputField>();
        // The same limit is set on the field of the nickname window below, and both fields hand in
        // the same nickname, so the two should change together. The counters read the limit from
        // their field and follow by themselves.
        nameField.CharacterLimit = 12;
        nameField.FontSize = 36;
        nameField.Background = Palette.Cream;
        nameField.Placeholder = MenuUi.Tr("ranking_name_placeholder");
        MenuUi.LocalButton(board, "ChangeName", "ranking_name_change", new Vector2(300, -150), new Vector2(320, 64), Palette.Wood, select.ChangeNickname, fontSize: 30);
        // Enter hands the name in, like the button beside it.
        nameField.OnSubmit += _ => select.ChangeNickname();
        NameLength(board, "NameLength", nameField, new Vector2(-150, -205), 28);

        // The rows are found at "rank_obj_N/…", paths that start at a root, so each row is a root of its own.
        var rows = new GameObject[8];
        // n is the number in the object's name and in the rank shown, so it starts at 1, while the
        // array starts at 0: row "rank_obj_8" is stored at rows[7].
        for (int n = 1; n <= 8; n++)
        {
            var row = Canvas("rank_obj_" + n.ToString(CultureInfo.InvariantCulture), 1);
            // Rows 1 to 4 form the left column and 5 to 8 the right one; the remainder of (n - 1)
            // / 4 restarts the height, so rows 1 and 5 are both at y = 570 and rows 4 and 8 at
            // 405. The points are counted from the canvas corner, and the rows have to be moved by
            // hand when the Ranking panel moves, since they are not its children.
            float x = n <= 4 ? 290 : 790;
            float y = 570 - 55 * ((n - 1) % 4);
            var title = Label(row, "rank_title", n.ToString(CultureInfo.InvariantCulture) + "位", new Vector2(x - 180, y), new Vector2(100, 56), 38, Palette.Berry, TextAnchor.MiddleLeft, Vector2.Zero);
            title.Bold = true;
            MenuFixedText.Suffix(title, "位", "ranking_rank");
            // Names and scores of other players can be long: they stay on their row, drawn smaller.
            var nickname = Label(row, "rank_obj_score", "-", new Vector2(x - 10, y), new Vector2(240, 56), 36, Palette.Ink, TextAnchor.MiddleLeft, Vector2.Zero);
            nickname.Wrap = false;
            // The ranking names a record without a nickname so.
            MenuFixedText.Whole(nickname, "ななし", "ranking_noname");
            // The object names run opposite to the contents: "rank_obj_score" holds the nickname
            // and "rank_obj_name" the points. Rows are looked up by path, so the names must stay
            // as they are unless the code that fills them is changed as well.
            var points = Label(row, "rank_obj_name", "", new Vector2(x + 170, y), new Vector2(140, 56), 36, Palette.Ink, TextAnchor.MiddleRight, Vector2.Zero);
            points.Bold = true;
            points.Wrap = false;
            row.SetActive(false);
            rows[n - 1] = row;
        }

        // The nickname window of the first visit; the name is typed at "RankingNameInput/Text", a root as well.
        GameObject window = Fill(canvas, "RankingName");
        window.AddComponent<Image>().Color = Palette.Dim;
        Panel(window, "Frame", new Vector2(0, 200), new Vector2(860, 560), Palette.Cream, 44);
        MenuUi.LocalLabel(window, "Title", "ranking_name_title", new Vector2(0, 400), new Vector2(800, 90), 56, Palette.Ink).Bold = true;
        MenuUi.LocalButton(window, "Ok", "ranking_name_ok", new Vector2(-190, 60), new Vector2(340, 120), Palette.Leaf, select.ConfirmNickname).IsMain = true;
        // Naming can wait: the window opens again at the next log-in (the next time the menu opens) while no nickname is stored.
        ButtonSound.Set(MenuUi.LocalButton(window, "Later", "back", new Vector2(190, 60), new Vector2(340, 120), Palette.Grey, () => window.SetActive(false)), ActionSounds.Back);
        window.SetActive(false);
        var inputRoot = Canvas("RankingNameInput", 5);
        // The field stands on its own canvas, so its place is counted from the bottom left corner,
        // while the window's frame is counted from the centre. Moving the frame leaves the field
        // and its counter where they are; they have to be moved along with it.
        var typed = Node(inputRoot, "Text", new Vector2(540, 1180), new Vector2(700, 100), Vector2.Zero).AddComponent<InputField>();
        typed.CharacterLimit = 12;
        typed.FontSize = 48;
        typed.Placeholder = MenuUi.Tr("ranking_name_placeholder");
        typed.OnSubmit += _ => select.ConfirmNickname();
        NameLength(inputRoot, "NameLength", typed, new Vector2(540, 1100), 34, Vector2.Zero);
        inputRoot.SetActive(false);

        // The window and its typing field are separate trees, so hiding one leaves the other as it
        // was. The select script gets the window, and the controller gets both the window and the
        // field's root, which lets it keep the two in step.
        select.NicknameWindow = window;
        controller.RankingPanel = list;
        controller.RankingRows = rows;
        controller.NicknameWindow = window;
        controller.NicknameInput = inputRoot;
    }

    // ----- collection -----

    private static GameObject BuildCollection(out MenuCollection collection)
    {
        var root = MenuUi.Screen("Collection", Palette.Cream, out var canvas);
        collection = root.AddComponent<MenuCollection>();
        MenuUi.Header(canvas, "collection_title");
        var c = collection;
        var collectionTabs = root.AddComponent<MenuTabBar>();
        collectionTabs.Add(MenuUi.LocalButton(canvas, "VillagersTab", "collection_villagers", new Vector2(-250, 1650), new Vector2(440, 100), Palette.Wood, c.ShowVillagers, 44, anchor: new Vector2(0.5f, 0f)));
        collectionTabs.Add(MenuUi.LocalButton(canvas, "TreasuresTab", "collection_treasures", new Vector2(250, 1650), new Vector2(440, 100), Palette.Wood, c.ShowTreasures, 44, anchor: new Vector2(0.5f, 0f)));
        // The number returned is the place of the button in the order of the Add calls above: 0
        // for villagers, 1 for treasures. Swapping the two Add lines without swapping the numbers
        // would mark the wrong tab.
        collectionTabs.Selected = () => c.ShowingTreasures ? 1 : 0;
        collection.Count = Label(canvas, "Count", "", new Vector2(0, 1545), new Vector2(600, 70), 48, Palette.Ink, anchor: new Vector2(0.5f, 0f));
        collection.Count.Bold = true;

        // This page and the treasure page fill the same canvas and take their places from the same
        // GridCell, so their pictures lie on top of each other and just one page should show at a
        // time.
        collection.VillagerPage = Fill(canvas, "Villagers");
        var villagers = VillagerCatalog.All;
        for (int i = 0; i < villagers.Count; i++)
        {
            var v = villagers[i];
            // The place comes from the position in the list: i = 7 is column 1 of row 1, at (-247,
            // 1215). Rows are 185 apart and pictures 155 high, which leaves 30 for the name
            // beneath, so a larger name needs a wider row step in GridCell.
            var cell = Picture(collection.VillagerPage, "V" + v.Number.ToString(CultureInfo.InvariantCulture), Resources.Load<Sprite>(v.PicturePath), GridCell(i), new Vector2(155, 155), new Vector2(0.5f, 0f));
            // Cells are stored under the villager's number, not the list index, so code that
            // updates a cell can go by the number and doesn't depend on the catalogue's order. The
            // treasure cells below are stored the same way.
            collection.VillagerCells[v.Number] = cell;
            // Each villager by its name, under its picture.
            var name = MenuUi.LocalLabel(cell.GameObject, "Name", v.NameKey, new Vector2(0, -92), new Vector2(165, 32), 24, Palette.Ink);
            name.Wrap = false;
            name.Bold = true;
        }
        collection.TreasurePage = Fill(canvas, "Treasures");
        var treasures = TreasureNumbers();
        for (int i = 0; i < treasures.Count; i++)
        {
            var n = treasures[i];
            var cell = Picture(collection.TreasurePage, "T" + n.ToString(CultureInfo.InvariantCulture), Resources.Load<Sprite>("treasure/" + n.ToString(CultureInfo.InvariantCulture)), GridCell(i), new Vector2(155, 155), new Vector2(0.5f, 0f));
            collection.TreasureCells[n] = cell;
        }
        return root;
    }

    /// <summary>Six to a row from the top of the grid down to just above the notice band.</summary>
    private static Vector2 GridCell(int i) => new(-412 + 165 * (i % 6), 1400 - 185 * (i / 6));

    /// <summary>The treasures the stages award: the tutorial's 1 to 3 and stage s's s1 to s6.</summary>
    public static IReadOnlyList<int> TreasureNumbers() => GameCatalog.AllTreasures;

    // ----- store -----

    private static GameObject BuildStore(out MenuShop shop)
    {
        var root = MenuUi.Screen("Store", Palette.Cream, out var canvas);
        shop = root.AddComponent<MenuShop>();
        root.AddComponent<SettingItemInfo>();
        MenuUi.Header(canvas, "store_title");
        var s = shop;
        var storeTabs = root.AddComponent<MenuTabBar>();
        storeTabs.Add(MenuUi.LocalButton(canvas, "ItemsTab", "store_items", new Vector2(-250, 1650), new Vector2(440, 100), Palette.Wood, s.ShowItems, 44, anchor: new Vector2(0.5f, 0f)));
        storeTabs.Add(MenuUi.LocalButton(canvas, "VillagersTab", "store_villagers", new Vector2(250, 1650), new Vector2(440, 100), Palette.Wood, s.ShowVillagers, 44, anchor: new Vector2(0.5f, 0f)));
        // The first page is the items; every later one shows villagers.
        storeTabs.Selected = () => s.Page == 0 ? 0 : 1;
        shop.Holdings = Label(canvas, "Holdings", "", new Vector2(0, 1555), new Vector2(1000, 70), 40, Palette.Ink, anchor: new Vector2(0.5f, 0f));

        // Items come first and villagers after them; the tab bar above and the place function
        // below both count on this order. Products and Parts are made from the same list, so an
        // index means the same product in both.
        var products = MenuShop.Items.Concat(MenuShopBuilder.Villagers()).ToList();
        int items = MenuShop.Items.Length;
        shop.Products = products;
        // The last argument turns an index in the whole list into a place within its own group, so
        // the villagers start again at the first place. With 4 items, for example, product 3 keeps
        // 3 and product 4, the first villager, becomes 0.
        shop.Parts = MenuShopBuilder.Build(canvas, products, s.Select, new Vector2(0, 0), MenuUi.Tr("store_buy"), MenuUi.Tr("store_cancel"),
            MenuUi.Tr, i => i < items ? i : i - items);
        shop.Parts.Buy.OnClick.AddListener(s.Buy);
        shop.Parts.Cancel.OnClick.AddListener(s.Cancel);

        Button(canvas, "PreviousPage", "◀", new Vector2(-330, 330), new Vector2(180, 100), Palette.Wood, s.PreviousPage, anchor: new Vector2(0.5f, 0f));
        shop.PageLabel = Label(canvas, "Page", "", new Vector2(0, 330), new Vector2(300, 90), 48, Palette.Ink, anchor: new Vector2(0.5f, 0f));
        Button(canvas, "NextPage", "▶", new Vector2(330, 330), new Vector2(180, 100), Palette.Wood, s.NextPage, anchor: new Vector2(0.5f, 0f));
        // The window comes last so it is drawn over the shelf and the page buttons.
        shop.Parts.Window.Transform.SetAsLastSibling();
        return root;
    }

    // ----- settings -----

    private static GameObject BuildConfig(MenuController controller, out MenuConfig config)
    {
        var root = MenuUi.Screen("Config", Palette.Cream, out var canvas);
        config = root.AddComponent<MenuConfig>();
        MenuUi.Header(canvas, "config_title");
        var c = config;

        MenuUi.LocalLabel(canvas, "LanguageCaption", "config_language", new Vector2(-330, 1600), new Vector2(340, 80), 48, Palette.Ink, TextAnchor.MiddleLeft, new Vector2(0.5f, 0f)).Bold = true;
        // The two language buttons have fixed captions and no keys, so each stays readable to its
        // own speakers whichever language is set.
        var ja = Button(canvas, "Japanese", "日本語", new Vector2(40, 1600), new Vector2(270, 100), Palette.Grey, () => c.ChooseLanguage(MenuLanguage.Japanese), anchor: new Vector2(0.5f, 0f));
        var en = Button(canvas, "English", "English", new Vector2(330, 1600), new Vector2(270, 100), Palette.Grey, () => c.ChooseLanguage(MenuLanguage.English), anchor: new Vector2(0.5f, 0f));
        // The table holds the buttons' images under the language they choose. Both start grey, and
        // through these references the settings script can colour the chosen one.
        config.LanguageButtons[MenuLanguage.Japanese] = ja.GetComponent<Image>()!;
        config.LanguageButtons[MenuLanguage.English] = en.GetComponent<Image>()!;

        // The music volume, the effects volume ("SOUND_VOLUME") and the timing calibration.
        VolumeRow(canvas, "Music", "config_music", 1475, c.MusicDown, c.MusicUp, out config.MusicBar, out config.MusicLabel);
        VolumeRow(canvas, "Volume", "config_effects", 1350, c.VolumeDown, c.VolumeUp, out config.VolumeBar, out config.VolumeLabel);
        MenuUi.LocalLabel(canvas, "TimingCaption", "config_timing", new Vector2(-330, 1225), new Vector2(340, 80), 48, Palette.Ink, TextAnchor.MiddleLeft, new Vector2(0.5f, 0f)).Bold = true;
        MenuUi.LocalButton(canvas, "Calibrate", "config_calibrate", new Vector2(280, 1225), new Vector2(360, 90), Palette.Wood, c.OpenCalibration, 40, anchor: new Vector2(0.5f, 0f));
        config.OffsetLabel = Label(canvas, "Offsets", "", new Vector2(100, 1160), new Vector2(760, 50), 32, Palette.Ink, TextAnchor.MiddleRight, new Vector2(0.5f, 0f));

        MenuUi.LocalLabel(canvas, "CharactersCaption", "config_characters", new Vector2(-200, 1090), new Vector2(600, 80), 48, Palette.Ink, TextAnchor.MiddleLeft, new Vector2(0.5f, 0f)).Bold = true;
        MenuUi.LocalLabel(canvas, "CharactersHint", "config_characters_hint", new Vector2(-100, 1035), new Vector2(800, 44), 32, Palette.Grey, TextAnchor.MiddleLeft, new Vector2(0.5f, 0f));
        config.CountLabel = Label(canvas, "OnCount", "", new Vector2(380, 1090), new Vector2(200, 80), 48, Palette.Leaf, TextAnchor.MiddleRight, new Vector2(0.5f, 0f));
        config.CountLabel.Bold = true;
        var villagers = VillagerCatalog.All;
        for (int i = 0; i < villagers.Count; i++)
        {
            var v = villagers[i];
            // Seven to a row, so every villager's switch fits above the rows of buttons at the bottom.
            var position = new Vector2(-435 + 145 * (i % 7), 930 - 145 * (i / 7));
            var frame = Panel(canvas, "On" + v.Number.ToString(CultureInfo.InvariantCulture), position, new Vector2(132, 132), Palette.Grey, 28, new Vector2(0.5f, 0f));
            var number = v.Number;
            frame.GameObject.AddComponent<Button>().OnClick.AddListener(() => c.Toggle(number));
            Picture(frame.GameObject, "Picture", Resources.Load<Sprite>(v.PicturePath), new Vector2(0, 10), new Vector2(100, 100));
            // Each tile says it is a switch, and which way it is set.
            var state = Label(frame.GameObject, "State", "", new Vector2(0, -50), new Vector2(120, 34), 26, Color.White);
            state.Bold = true;
            state.Outline = Palette.Ink;
            // Frame and state text are stored under the same villager number that the click passes
            // to Toggle, so a switch can find the tile it has to redraw. Grey and the empty text
            // are starting values until the script writes the real state.
            config.Cells[v.Number] = frame;
            config.CellStates[v.Number] = state;
        }

        // The window and the log: two switches whose labels say their state.
        var fullscreen = Button(canvas, "FullscreenSwitch", "", new Vector2(-230, 340), new Vector2(440, 100), Palette.Wood, c.ToggleFullscreen, 38, anchor: new Vector2(0.5f, 0f));
        // The button is made with an empty caption and its child "Text" is kept instead, because
        // the wording depends on the current state and is written by the settings script. The
        // lookup relies on Button naming its caption "Text"; the log switch below does too.
        config.FullscreenLabel = fullscreen.GameObject.Transform.Find("Text")!.GetComponent<Text>();
        var debugLog = Button(canvas, "DebugLogSwitch", "", new Vector2(230, 340), new Vector2(440, 100), Palette.Wood, c.ToggleDebugLog, 38, anchor: new Vector2(0.5f, 0f));
        config.DebugLogLabel = debugLog.GameObject.Transform.Find("Text")!.GetComponent<Text>();

        // How to play, again: the tutorial stage with its steps.
        MenuUi.LocalLabel(canvas, "TutorialCaption", "config_tutorial", new Vector2(-330, 460), new Vector2(340, 80), 48, Palette.Ink, TextAnchor.MiddleLeft, new Vector2(0.5f, 0f)).Bold = true;
        MenuUi.LocalButton(canvas, "TutorialButton", "config_tutorial_show", new Vector2(185, 460), new Vector2(560, 100), Palette.Leaf, controller.PlayTutorial, 40, anchor: new Vector2(0.5f, 0f));
        config.Calibration = BuildCalibration(root, config);
        return root;
    }

    /// <summary>
    /// Puts a live counter beside a name field. The component sits on the parent, not on the field,
    /// and so runs while the parent is active. Its Update does nothing until both Field and Label
    /// are set, so the order of the two assignments doesn't matter. A field with 5 letters and a
    /// limit of 12 shows "5 / 12".
    /// </summary>
    private static void NameLength(GameObject parent, string name, InputField field, Vector2 position, int fontSize, Vector2? anchor = null)
    {
        var counter = parent.AddComponent<MenuNameLength>();
        counter.Field = field;
        counter.Label = Label(parent, name, "", position, new Vector2(700, 44), fontSize, Palette.Ink, anchor: anchor);
    }

    /// <summary>A volume row: caption, minus, a bar of tenths with its figure under it, plus.</summary>
    private static void VolumeRow(GameObject canvas, string name, string captionKey, float y, Action down, Action up, out Image bar, out Text figure)
    {
        MenuUi.LocalLabel(canvas, name + "Caption", captionKey, new Vector2(-330, y), new Vector2(340, 80), 48, Palette.Ink, TextAnchor.MiddleLeft, new Vector2(0.5f, 0f)).Bold = true;
        Button(canvas, name + "Down", "－", new Vector2(-60, y), new Vector2(110, 100), Palette.Wood, down, anchor: new Vector2(0.5f, 0f));
        Panel(canvas, name + "Track", new Vector2(170, y), new Vector2(300, 40), Color.FromBytes(220, 210, 190), 20, new Vector2(0.5f, 0f));
        // The bar has the track's exact place and size and is made after it, so it covers the
        // track. Being filled horizontally, it shows a part of its width: at four tenths, 120 of
        // the 300 are green and the track shows through the rest. Moving one means moving the
        // other.
        bar = Panel(canvas, name + "Bar", new Vector2(170, y), new Vector2(300, 40), Palette.Leaf, 20, new Vector2(0.5f, 0f));
        bar.Filled = true;
        bar.FillMethod = FillMethod.Horizontal;
        Button(canvas, name + "Up", "＋", new Vector2(400, y), new Vector2(110, 100), Palette.Wood, up, anchor: new Vector2(0.5f, 0f));
        figure = Label(canvas, name, "", new Vector2(170, y - 52), new Vector2(200, 50), 34, Palette.Ink, anchor: new Vector2(0.5f, 0f));
    }

    /// <summary>The timing calibration, over the settings: a pad to tap, the two tests, the result and its saving.</summary>
    private static MenuCalibration BuildCalibration(GameObject screen, MenuConfig config)
    {
        var panel = Canvas("Calibration", 15);
        // Making the panel a child of the settings screen hides it together with that screen. The
        // false keeps its local placement, so the coordinates below, counted from the bottom left
        // corner, stay valid.
        panel.Transform.SetParent(screen.Transform, false);
        var cal = panel.AddComponent<MenuCalibration>();
        Fill(panel, "Dim").AddComponent<Image>().Color = Palette.Dim;
        Panel(panel, "Frame", new Vector2(540, 1000), new Vector2(960, 1300), Palette.Cream, 44, Vector2.Zero);
        MenuUi.LocalLabel(panel, "Title", "calib_title", new Vector2(540, 1560), new Vector2(900, 110), 64, Palette.Ink, anchor: Vector2.Zero).Bold = true;
        var hint = MenuUi.LocalLabel(panel, "Hint", "calib_hint", new Vector2(540, 1430), new Vector2(880, 130), 38, Palette.Ink, anchor: Vector2.Zero);
        var pad = Panel(panel, "Pad", new Vector2(540, 1090), new Vector2(620, 440), Color.FromBytes(236, 226, 204), 60, Vector2.Zero);
        pad.GameObject.AddComponent<Button>().OnClick.AddListener(cal.TapNow);
        // The caption and the count lie on top of the pad. With RaycastTarget off they don't catch
        // the pointer, so a tap on the letters still reaches the pad's button and is counted like
        // one beside them.
        MenuUi.LocalLabel(pad.GameObject, "Text", "calib_tap", new Vector2(0, 40), new Vector2(600, 120), 72, Palette.Wood).RaycastTarget = false;
        var count = Label(pad.GameObject, "Count", "", new Vector2(0, -90), new Vector2(600, 80), 48, Palette.Ink);
        count.RaycastTarget = false;
        var result = Label(panel, "Result", "", new Vector2(540, 800), new Vector2(880, 80), 44, Palette.Ink, anchor: Vector2.Zero);
        result.Bold = true;
        MenuUi.LocalButton(panel, "SoundTest", "calib_sound", new Vector2(305, 670), new Vector2(420, 110), Palette.Leaf, cal.StartSound, 42, anchor: Vector2.Zero);
        MenuUi.LocalButton(panel, "ScreenTest", "calib_screen", new Vector2(775, 670), new Vector2(420, 110), Palette.Leaf, cal.StartScreen, 42, anchor: Vector2.Zero);
        var save = MenuUi.LocalButton(panel, "Save", "calib_save", new Vector2(305, 520), new Vector2(420, 110), Palette.Berry, cal.Save, 42, anchor: Vector2.Zero);
        MenuUi.LocalButton(panel, "Back", "calib_back", new Vector2(775, 520), new Vector2(420, 110), Palette.Grey, cal.Close, 42, anchor: Vector2.Zero);
        cal.Panel = panel;
        cal.Pad = pad;
        cal.Hint = hint;
        cal.Count = count;
        cal.Result = result;
        cal.SaveButton = save.GameObject;
        // The two scripts refer to each other: this gives the calibration the settings, and
        // BuildConfig stores the returned calibration in config.Calibration, which Build uses to
        // open the panel at the start.
        cal.Config = config;
        // Save starts hidden because there is no result to keep yet; the script holds the button
        // as SaveButton so that it can show it later.
        save.GameObject.SetActive(false);
        panel.SetActive(false);
        return cal;
    }

    // ----- footer, notices and the quit question -----

    private static GameObject BuildFooter(MenuController controller, params GameObject[] screens)
    {
        var footer = Canvas("Footer", 10);
        var script = footer.AddComponent<FooterScript>();
        // The screens are taken by position, in the order home, stage, collection, store,
        // settings. They share one type, so the compiler won't notice two swapped arguments, and
        // fewer than five would throw here.
        script.HomeObject = screens[0];
        script.StageObject = screens[1];
        script.CollectionObject = screens[2];
        script.StoreObject = screens[3];
        script.ConfigObject = screens[4];

        Panel(footer, "Bar", new Vector2(0, 100), new Vector2(1080, 200), Palette.Wood, anchor: new Vector2(0.5f, 0f));
        string[] keys = ["footer_home", "footer_stage", "footer_collection", "footer_store", "footer_config"];
        for (int i = 0; i < TabNames.Length; i++)
        {
            var tab = TabNames[i];
            // Five tabs share the bar's width of 1080, 216 each, with the first centred at 108:
            // the centres are 108, 324, 540, 756 and 972, and tabs 200 wide leave gaps of 16. A
            // sixth tab would need a smaller step and width.
            var go = Node(footer, tab + "Tab", new Vector2(108 + 216 * i, 100), new Vector2(200, 170), Vector2.Zero);
            var back = go.AddComponent<Image>();
            back.Color = Palette.Cream;
            back.CornerRadius = 40;
            var button = go.AddComponent<Button>();
            button.TargetGraphic = back;
            button.OnClick.AddListener(() => controller.OpenTab(tab));
            Picture(go, "Icon", Resources.Load<Sprite>("Menu/icon_" + tab.ToLowerInvariant()), new Vector2(0, 22), new Vector2(90, 90));
            MenuUi.LocalLabel(go, "Text", keys[i], new Vector2(0, -52), new Vector2(200, 50), 32, Palette.Ink).Bold = true;
            // The controller gets the tab's background under the tab's name, so it can mark the
            // open tab without searching the footer.
            controller.Tabs[tab] = back;
        }

        // This notice and the error below share the band just above the bar, which ends at y =
        // 200, so they are meant to show in turn: the flow machine calls BeginConnect on entering
        // Connect and ConnectFailed on entering Offline. This one lets clicks pass through to the
        // screen behind it, while the error has a Retry button to press.
        var connecting = Panel(footer, "Connecting", new Vector2(0, 235), new Vector2(600, 60), new Color(0f, 0f, 0f, 0.6f), 35, new Vector2(0.5f, 0f));
        connecting.RaycastTarget = false;
        MenuUi.LocalLabel(connecting.GameObject, "Text", "connecting", Vector2.Zero, new Vector2(600, 70), 38, Color.White);
        connecting.GameObject.SetActive(false);
        controller.Connecting = connecting.GameObject;

        var error = Panel(footer, "ConnectError", new Vector2(0, 235), new Vector2(1000, 64), Color.FromBytes(255, 236, 236), 40, new Vector2(0.5f, 0f));
        MenuUi.LocalLabel(error.GameObject, "Text", "connect_error", new Vector2(-150, 0), new Vector2(640, 60), 36, Palette.Berry).Bold = true;
        MenuUi.LocalButton(error.GameObject, "Retry", "retry", new Vector2(340, 0), new Vector2(260, 56), Palette.Berry, controller.Retry, fontSize: 32);
        error.GameObject.SetActive(false);
        controller.ConnectError = error.GameObject;
        return footer;
    }

    private static void BuildQuitDialog(MenuController controller)
    {
        // The question has a canvas of its own, outside the five screens, so it can appear
        // whichever tab is open and isn't hidden by a change of tab. It starts hidden, and the
        // controller's reference, set on the last line, is the means to open it; both answers go
        // to the controller.
        var dialog = Canvas("QuitDialog", 20);
        Fill(dialog, "Dim").AddComponent<Image>().Color = Palette.Dim;
        Panel(dialog, "Frame", new Vector2(540, 960), new Vector2(820, 460), Palette.Cream, 44, Vector2.Zero);
        MenuUi.LocalLabel(dialog, "Question", "quit_title", new Vector2(540, 1080), new Vector2(760, 120), 60, Palette.Ink, anchor: Vector2.Zero).Bold = true;
        MenuUi.LocalButton(dialog, "Yes", "quit_yes", new Vector2(340, 870), new Vector2(300, 120), Palette.Berry, controller.Quit, anchor: Vector2.Zero).IsMain = true;
        ButtonSound.Set(MenuUi.LocalButton(dialog, "No", "quit_no", new Vector2(740, 870), new Vector2(300, 120), Palette.Grey, controller.CancelQuit, anchor: Vector2.Zero), ActionSounds.Back);
        dialog.SetActive(false);
        controller.QuitDialog = dialog;
    }
}

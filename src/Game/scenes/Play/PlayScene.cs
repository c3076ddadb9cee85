using System.Numerics;
using TempoTower.Game.Online;
using TempoTower.Game.Scenes.Menu;
using TempoTower.Game.Stage;
using TempoTower.Game.Store;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;
using static TempoTower.Runtime.UiBuilder;

namespace TempoTower.Game.Scenes.Play;

/// <summary>
/// The play scene: the world (sky, ground, tower base, villagers, camera, music), the play HUD
/// (stamina bar, bird gauge with score and x2 badge, time, treasure, action buttons, items) and
/// the two result boards, with the stage scripts on the objects where the stage machines find them.
/// </summary>
public static class PlayScene
{
    public const string Name = "Play";

    /// <summary>Height of the ground's top surface and of the tower base's top, in world units.</summary>
    public const float GroundTop = 1.4f;
    public const float BaseTop = 2.0f;

    /// <summary>Height of the bird gauge's middle on the canvas, as a fraction of its height.</summary>
    public const float GaugeAnchorY = 0.45f;

    private static readonly Color Ink = Color.FromBytes(60, 44, 36);
    private static readonly Color Cream = Color.FromBytes(255, 248, 232);
    private static readonly Color Board = Color.FromBytes(255, 244, 214);
    private static readonly Color Wood = Color.FromBytes(176, 118, 70);

    public static void Build(World world) => Build(world, GameLaunchOptions.None);

    public static void Build(World world, GameLaunchOptions launch)
    {
        ArgumentNullException.ThrowIfNull(launch);
        var globals = world.Fsm.Globals;
        // A world that comes straight to a stage (the host's --scene Play, tests) has no game variables
        // yet; a stage name that was set before the scene (the host's --stage) is kept.
        if (!globals.Contains(GameVariables.AllScore, VariableType.Int))
        {
            var stageName = globals.FindOwn(GameVariables.LocalStageName, VariableType.String) is FsmString s ? s.Value : null;
            GameVariables.DeclareGlobals(globals);
            if (!string.IsNullOrEmpty(stageName)) globals.GetFsmString(GameVariables.LocalStageName).Value = stageName;
        }
        // Started straight on a stage there is no language table yet: load the player's saved
        // language, so every label below reads in it and none shows the missing-text marker.
        MenuLanguage.EnsureManager();
        var config = globals.GetFsmArray(GameVariables.CharacterConfigOn);
        if (config.Length == 0) config.Replace(VillagerCatalog.StarterNumbers.Select(n => (object?)n).ToArray());

        var autoplay = StageAutoplayMode.Parse(launch.Autoplay, out var autoplayError);
        if (autoplayError is not null) world.Log.Error(autoplayError);

        // ----- the world -----
        var cameraGo = new GameObject("Main Camera");
        var camera = cameraGo.AddComponent<Camera>();
        // Until the stage's settings frame it: the framing of the stages with the narrow swing.
        camera.OrthographicSize = 6f;
        cameraGo.Transform.Position = new Vector3(0f, 6.6f, -10f);

        var sky = new GameObject("Sky");
        sky.AddComponent<SpriteRenderer>().Sprite = WorldSprite("Play/sky", 100f);
        sky.GetComponent<SpriteRenderer>()!.SortingOrder = -100;
        sky.AddComponent<StageBackdrop>().View = camera;

        (float X, float Y, float S)[] clouds = [(-3.5f, 6.5f, 1f), (3f, 9f, 1.3f), (-1.5f, 13f, 1.1f), (3.5f, 17f, 0.9f), (-4f, 21f, 1.4f), (1f, 27f, 1.6f), (-3f, 34f, 1.8f), (4f, 42f, 2f)];
        for (int i = 0; i < clouds.Length; i++)
        {
            var c = new GameObject("Cloud" + i);
            var r = c.AddComponent<SpriteRenderer>();
            r.Sprite = WorldSprite("Play/cloud", 100f);
            r.SortingOrder = -90;
            c.Transform.Position = new Vector3(clouds[i].X, clouds[i].Y, 10f);
            c.Transform.LocalScale = new Vector3(clouds[i].S, clouds[i].S, 1f);
        }

        // Per-stage scenery, switched on by the stage start: hills of the stage's own colour.
        var hillColors = new[] { Color.FromBytes(120, 200, 120), Color.FromBytes(150, 190, 90), Color.FromBytes(200, 170, 90), Color.FromBytes(110, 170, 170), Color.FromBytes(170, 130, 190), Color.FromBytes(230, 150, 120) };
        var stageObjects = new GameObject[6];
        string[] stageNames = ["Tutorial", "Stage1", "Stage2", "Stage3", "Stage4", "Stage5"];
        for (int i = 0; i < 6; i++)
        {
            var s = new GameObject(stageNames[i]);
            var hill = new GameObject("Hill");
            hill.Transform.SetParent(s.Transform, false);
            var r = hill.AddComponent<SpriteRenderer>();
            r.Sprite = WorldSprite("Play/cloud", 40f);
            r.Color = hillColors[i];
            r.SortingOrder = -50;
            hill.Transform.Position = new Vector3(-2.5f, GroundTop + 0.6f, 5f);
            var hill2 = new GameObject("Hill2");
            hill2.Transform.SetParent(s.Transform, false);
            var r2 = hill2.AddComponent<SpriteRenderer>();
            r2.Sprite = r.Sprite;
            r2.Color = Color.Lerp(hillColors[i], Color.White, 0.25f);
            r2.SortingOrder = -51;
            hill2.Transform.Position = new Vector3(3f, GroundTop + 0.9f, 5f);
            hill2.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1f);
            s.SetActive(false);
            stageObjects[i] = s;
        }

        var ground = new GameObject("Ground");
        var groundRenderer = ground.AddComponent<SpriteRenderer>();
        groundRenderer.Sprite = WorldSprite("Play/ground", 40f);
        groundRenderer.SortingOrder = -10;
        ground.Transform.Position = new Vector3(0f, GroundTop - 1.6f + 0.35f, 0f);
        ground.Transform.LocalScale = new Vector3(2.5f, 1f, 1f);
        var soil = new GameObject("Soil");
        var soilRenderer = soil.AddComponent<SpriteRenderer>();
        soilRenderer.Sprite = Sprite.Create(new Texture2D("soil", 1, 1, fill: Color.FromBytes(127, 85, 47)), new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), 1f);
        soilRenderer.SortingOrder = -11;
        soil.Transform.Position = new Vector3(0f, GroundTop - 3.2f - 20f, 0f);
        soil.Transform.LocalScale = new Vector3(40f, 40f, 1f);

        var tower = new GameObject("Tower");
        var normalTower = TowerBase(tower, "NormalMakeTower", Color.White);
        var freeTower = TowerBase(tower, "FreeMakeTower", Color.FromBytes(200, 220, 255));

        var spawnPool = new GameObject("SpawnPool");
        var checkLine = new GameObject("CameraCheckLine");
        checkLine.Transform.Position = new Vector3(0f, 2f, 0f);

        var bgm = new GameObject("BGM");
        var music = bgm.AddComponent<AudioSource>();
        music.Clip = Resources.Load<AudioClip>("music/bgm/StageBGM");
        music.Loop = true;

        // ----- the judgement: its machine holds the drop positions -----
        var flowlet = new GameObject("FlowletGUI");
        var judge = new FsmBuilder("Damage")
            .Variables(v =>
            {
                v.DeclareVector3(GameVariables.ABPosition);
                v.DeclareVector3(GameVariables.PBPosition);
                v.DeclareFloat(GameVariables.DamageNum);
                v.DeclareFloat(GameVariables.PowerX);
            })
            .State("Listening")
            .AttachTo(flowlet);
        foreach (var listenerName in new[] { "DamageListener", "FreeDamageListener" })
        {
            var l = new GameObject(listenerName);
            l.Transform.SetParent(flowlet.Transform, false);
            l.SetActive(false);
        }

        // ----- canvases -----
        var hud = BuildHud(world, out var hudParts);
        var stamina = BuildStaminaBar();
        var results = BuildResultBoards(out var resultParts);

        // ----- the stage flow object: scripts and machines -----
        var flow = new GameObject("StageFlow");
        var beat = flow.AddComponent<StageBeatClock>();
        beat.Music = music;
        var builder = flow.AddComponent<StageTowerBuilder>();
        builder.Beat = beat;
        builder.SpawnPool = spawnPool.Transform;
        builder.BaseTop = BaseTop;
        builder.View = camera;
        builder.JudgeMachine = judge;
        flow.AddComponent<StageTempoGate>();
        var director = flow.AddComponent<StagePlayDirector>();
        director.Tower = builder;
        director.Autoplay = autoplay;
        director.Hud = hud;
        director.StaminaCanvas = stamina;
        hudParts.Popup.Tower = builder;
        hudParts.Popup.View = camera;
        hudParts.ApplyTo(director);
        resultParts.ApplyTo(director);
        flow.AddComponent<StageDropInput>().Tower = builder;
        if (autoplay is not null)
        {
            var auto = flow.AddComponent<StageAutoplay>();
            auto.Tower = builder;
            auto.Director = director;
            auto.Mode = autoplay;
        }
        foreach (var b in hudParts.ActionButtons.Append(hudParts.FallbackButton))
            b.GetComponent<Button>()!.OnClick.AddListener(builder.RequestDrop);
        hudParts.KusuriButton.GetComponent<Button>()!.OnClick.AddListener(director.UseMedicine);
        hudParts.WhistleButton.GetComponent<Button>()!.OnClick.AddListener(director.UseWhistle);
        resultParts.Retry.OnClick.AddListener(director.Retry);
        resultParts.Leave.OnClick.AddListener(director.Leave);

        var resultMachine = new FsmBuilder("Result")
            .Variables(v =>
            {
                foreach (var s in new[] { GameVariables.StrGreat, GameVariables.StrGood, GameVariables.StrMiss, GameVariables.StrAllScore, GameVariables.StrPowerLeft, GameVariables.StrGetGold })
                    v.DeclareString(s);
                // The clear's report leaves the treasure the server awarded here.
                v.DeclareInt(GameVariables.OtakaraId);
                v.DeclareObject(GameVariables.SetOtakaraImg);
            })
            .State("Waiting")
            .AttachTo(resultParts.Root);
        director.ResultMachine = resultMachine;
        // The clear's report reads the board's texts from the result machine.
        var uploader = resultParts.Root.AddComponent<SendDataToAppServer>();
        uploader.fsm = resultMachine;
        director.Uploader = uploader;
        director.ItemReporter = flow.AddComponent<SendDataToAppServer>();
        PlayWiring.Attach(resultParts.Root, "CalculateScore", ("fsm", resultMachine));

        var stage = StageMachine.Build(flow, flowlet, resultParts.Root).AttachTo(flow);
        builder.Machine = stage;
        builder.FallMachine = stage;
        builder.VoiceMachine = stage;

        PlayWiring.Attach(flowlet, "DamageCalculate", ("fsm", judge));
        PlayWiring.Attach(flow, "InitVariables", ("fsm", stage), ("tutorial", stageObjects[0]), ("stage1", stageObjects[1]),
            ("stage2", stageObjects[2]), ("stage3", stageObjects[3]), ("stage4", stageObjects[4]), ("stage5", stageObjects[5]), ("m_camera", camera));
        PlayWiring.Attach(flow, "initialize_game");
        PlayWiring.Attach(flow, "ChangeActionButton", ("stage1_action_btn", hudParts.ActionButtons[0]), ("stage2_action_btn", hudParts.ActionButtons[1]),
            ("stage3_action_btn", hudParts.ActionButtons[2]), ("stage4_action_btn", hudParts.ActionButtons[3]), ("stage5_action_btn", hudParts.ActionButtons[4]),
            ("tutorial_action_btn", hudParts.FallbackButton));
        PlayWiring.Attach(flow, "ChangeCamera");
        PlayWiring.Attach(flow, "CalculateGameOverVec3", ("fsm", stage));
        PlayWiring.Attach(flow, "SelectSound", ("fsm", stage));
        _ = normalTower;
        _ = freeTower;
    }

    private static GameObject TowerBase(GameObject parent, string name, Color tint)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var r = go.AddComponent<SpriteRenderer>();
        // As wide as a villager and a half, its top surface at BaseTop.
        var sprite = WorldSprite("Play/tower_base", 90f);
        r.Sprite = sprite;
        r.Color = tint;
        r.SortingOrder = 5;
        float halfHeight = sprite is null ? 0.5f : sprite.WorldSize.Y * 0.5f;
        go.Transform.Position = new Vector3(0f, BaseTop - halfHeight, 0f);
        go.SetActive(false);
        return go;
    }

    internal static Sprite? WorldSprite(string path, float pixelsPerUnit)
    {
        var tex = Resources.Load<Texture2D>(path);
        return tex is null ? null : Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit);
    }

    private static Sprite? UiSprite(string path) => Resources.Load<Sprite>(path);

    private static GameObject BuildHud(World world, out HudParts parts)
    {
        var canvas = Canvas("Canvas", 0);
        var play = Fill(canvas, "PlayCanvas");

        // Top bar: stage, time, treasure.
        Panel(play, "TopBar", new Vector2(0, -70), new Vector2(1040, 120), Board, 30f, new Vector2(0.5f, 1f));
        var stageLabel = Label(play, "StageName", "", new Vector2(0, -70), new Vector2(360, 90), 52, Ink, TextAnchor.MiddleCenter, new Vector2(0.5f, 1f));
        stageLabel.Bold = true;
        // A long display name ("ステージ1 フリー") is drawn smaller rather than wrapped over the bar.
        stageLabel.Wrap = false;
        // Its key is the stage's, chosen when the stage starts.
        stageLabel.GameObject.AddComponent<LocalizedText>();
        var timeGo = Node(play, "TimeText", new Vector2(150, -70), new Vector2(260, 100), new Vector2(0f, 1f));
        Localized(Label(timeGo, "caption", "", new Vector2(-60, 0), new Vector2(120, 60), 30, Ink), "hud_time");
        var time = Label(timeGo, "time", "00", new Vector2(50, 0), new Vector2(140, 90), 56, Ink);
        time.Bold = true;
        var clearGo = Node(play, "ClearText", new Vector2(-190, -70), new Vector2(340, 100), new Vector2(1f, 1f));
        Picture(clearGo, "icon", UiSprite("Play/treasure"), new Vector2(-120, 0), new Vector2(86, 76));
        Label(clearGo, "x", "x", new Vector2(-62, 0), new Vector2(30, 60), 34, Ink);
        var clearNum = Label(clearGo, "clearnum", "0", new Vector2(-30, 0), new Vector2(60, 90), 52, Ink);
        clearNum.Bold = true;
        var towerCount = Label(clearGo, "towercount", "0 / 0", new Vector2(90, 0), new Vector2(160, 70), 36, Ink);

        // The bird gauge on the right: a track with the bronze, silver and gold marks. It sits low
        // enough that the bird stays under the band where the villager swings until gold.
        var gaugeAnchor = new Vector2(1f, GaugeAnchorY);
        var gauge = Node(play, "Gauge", new Vector2(-90, 0), new Vector2(140, 1000), gaugeAnchor);
        Panel(gauge, "Track", new Vector2(0, 95), new Vector2(26, 940), Color.FromBytes(255, 255, 255, 170), 13f);
        var marks = new RectTransform[3];
        Color[] markColors = [Color.FromBytes(201, 128, 62), Color.FromBytes(185, 195, 204), Color.FromBytes(245, 197, 24)];
        string[] markNames = ["BronzeMark", "SilverMark", "GoldMark"];
        for (int i = 0; i < 3; i++)
        {
            var m = Panel(gauge, markNames[i], new Vector2(0, 0), new Vector2(70, 18), markColors[i], 9f);
            marks[i] = m.GetComponent<RectTransform>()!;
        }
        var bird = Picture(play, "Fly Bird", UiSprite("Main/01_bird_normal"), new Vector2(-90, -360), new Vector2(120, 120), gaugeAnchor);
        bird.Sprite = TextureSpriteOf("Main/01_bird_normal");
        // The score rides under the bird, inside the gauge's strip, out of the villagers' way.
        var scoreBack = Panel(bird.GameObject, "ScoreBack", new Vector2(-8, -88), new Vector2(176, 62), Color.FromBytes(60, 44, 36, 210), 31f);
        scoreBack.RaycastTarget = false;
        var distance = Label(bird.GameObject, "distance", "0", new Vector2(-8, -88), new Vector2(176, 62), 44, Color.White);
        distance.Bold = true;
        var x2 = Panel(bird.GameObject, "Scorex2", new Vector2(-86, 40), new Vector2(96, 60), Color.FromBytes(235, 70, 70), 30f);
        x2.RaycastTarget = false;
        var x2Text = Localized(Label(x2.GameObject, "label", "", Vector2.Zero, new Vector2(96, 60), 40, Color.White), "hud_bonus");
        x2Text.Bold = true;
        x2.GameObject.SetActive(false);

        // Action buttons: one per numbered stage, and a shared one for the free stages and the tutorial.
        var buttons = new GameObject[5];
        var actions = Node(play, "ActionButtons", new Vector2(-190, 210), new Vector2(300, 300), new Vector2(1f, 0f));
        for (int i = 0; i < 5; i++) buttons[i] = ActionButton(actions, $"Stage{i + 1}Button");
        var fallback = ActionButton(actions, "TutorialButton");

        // Items, shown only while held.
        var items = Node(play, "Items", new Vector2(150, 250), new Vector2(220, 460), new Vector2(0f, 0f));
        var kusuri = ItemButton(items, "Kusuri", "Play/item_kusuri", "hud_medicine", new Vector2(0, 110), out var kusuriCount);
        var whistle = ItemButton(items, "Whistle", "Play/item_whistle", "hud_whistle", new Vector2(0, -110), out var whistleCount);

        // The judgement's word beside the tower top; placed every frame from the world.
        var popup = Label(play, "JudgePopup", "", Vector2.Zero, new Vector2(250, 110), 80, Color.White, TextAnchor.MiddleCenter, Vector2.Zero);
        popup.Bold = true;
        var popupScript = popup.GameObject.AddComponent<StageJudgePopup>();

        parts = new HudParts(buttons, fallback, kusuri, whistle, kusuriCount, whistleCount, towerCount, stageLabel, marks, popupScript);
        _ = world;
        _ = time;
        _ = clearNum;
        return play;
    }

    /// <summary>
    /// A fixed label in the player's language: its text now, from the table loaded at the scene's
    /// start, and again when it starts. A label that does not wrap is drawn smaller to fit, so a
    /// longer word in one language stays inside its box.
    /// </summary>
    private static Text Localized(Text label, string key)
    {
        label.Content = MenuUi.Tr(key);
        label.Wrap = false;
        label.GameObject.AddComponent<LocalizedText>().key = key;
        return label;
    }

    /// <summary>The gauge bird's sprite must carry its texture's name for the colour steps.</summary>
    private static Sprite? TextureSpriteOf(string path)
    {
        var tex = Resources.Load<Texture2D>(path);
        return tex is null ? null : Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), Vector2.Zero);
    }

    private static GameObject ActionButton(GameObject parent, string name)
    {
        var go = Node(parent, name, Vector2.Zero, new Vector2(270, 270));
        var image = go.AddComponent<Image>();
        image.Sprite = UiSprite("Play/action_button");
        image.PreserveAspect = true;
        var button = go.AddComponent<Button>();
        button.TargetGraphic = image;
        var label = Localized(Label(go, "label", "", new Vector2(0, -165), new Vector2(300, 60), 40, Ink), "hud_drop");
        label.Bold = true;
        go.SetActive(false);
        return go;
    }

    private static GameObject ItemButton(GameObject parent, string name, string icon, string key, Vector2 position, out Text count)
    {
        var go = Node(parent, name, position, new Vector2(190, 190));
        var back = go.AddComponent<Image>();
        back.Color = Board;
        back.CornerRadius = 40f;
        var button = go.AddComponent<Button>();
        button.TargetGraphic = back;
        Picture(go, "icon", UiSprite(icon), new Vector2(0, 10), new Vector2(140, 140));
        // The item's name across the top of its button, over the icon's edge.
        var caption = Localized(Label(go, "name", "", new Vector2(0, 78), new Vector2(180, 44), 30, Ink), key);
        caption.Bold = true;
        caption.Outline = Cream;
        count = Label(go, "count", "x0", new Vector2(50, -70), new Vector2(120, 56), 40, Ink);
        count.Bold = true;
        go.SetActive(false);
        return go;
    }

    private static GameObject BuildStaminaBar()
    {
        // Its own canvas: the judgement finds the bar at "PlayCanvas/BlackImage/HPBAR IMAGE".
        var canvas = Canvas("PlayCanvas", 1);
        // The judgement drains the bar in units of its full 720; it is drawn at three quarters of
        // that so it fits on the left edge between the items and the band where the villager swings.
        const float barScale = 0.75f;
        var black = Panel(canvas, "BlackImage", new Vector2(66, 770), new Vector2(80, 720 * barScale + 40), Color.FromBytes(40, 30, 30, 200), 20f, new Vector2(0f, 0f));
        black.RaycastTarget = false;
        var bar = Node(black.GameObject, "HPBAR IMAGE", new Vector2(0, 20), new Vector2(56, 720), new Vector2(0.5f, 0f));
        bar.Transform.LocalScale = new Vector3(1f, barScale, 1f);
        var rt = bar.GetComponent<RectTransform>()!;
        rt.Pivot = new Vector2(0.5f, 0f);
        var image = bar.AddComponent<Image>();
        image.Color = new Color(0.35f, 0.85f, 0.35f);
        image.CornerRadius = 14f;
        image.RaycastTarget = false;
        var caption = Localized(Label(black.GameObject, "caption", "", new Vector2(0, 720 * barScale / 2 + 50), new Vector2(130, 60), 40, Color.White), "hud_stamina");
        caption.Bold = true;
        caption.Outline = Ink;
        return canvas;
    }

    private static GameObject BuildResultBoards(out ResultParts parts)
    {
        var canvas = GameObject.Find("Canvas")!;
        // The judgement board: outcome, the result bird and the counts.
        var clear = Fill(canvas, "GameClear");
        var dim = clear.AddComponent<Image>();
        dim.Color = Color.FromBytes(20, 30, 60, 150);
        var card = Panel(clear, "Card", new Vector2(0, 430), new Vector2(940, 900), Board, 50f);
        card.RaycastTarget = false;
        var title = Label(clear, "Title", "", new Vector2(0, 800), new Vector2(900, 120), 84, Color.FromBytes(235, 90, 60));
        title.Bold = true;
        // Its key is the outcome's, chosen when the board is filled.
        title.GameObject.AddComponent<LocalizedText>();
        title.Outline = Color.White;
        var bird = Picture(clear, "FlyBird", TextureSpriteOf("Main/01_bird_normal_800px"), new Vector2(-220, 430), new Vector2(380, 380));
        var great = Label(clear, "great", "", new Vector2(220, 580), new Vector2(420, 80), 52, Color.FromBytes(235, 120, 40), TextAnchor.MiddleLeft);
        var good = Label(clear, "good", "", new Vector2(220, 490), new Vector2(420, 80), 52, Color.FromBytes(70, 150, 220), TextAnchor.MiddleLeft);
        var miss = Label(clear, "miss", "", new Vector2(220, 400), new Vector2(420, 80), 52, Color.FromBytes(120, 120, 130), TextAnchor.MiddleLeft);
        var score = Label(clear, "score", "", new Vector2(220, 290), new Vector2(440, 90), 58, Ink, TextAnchor.MiddleLeft);
        great.Bold = good.Bold = miss.Bold = score.Bold = true;
        var notice = Localized(Label(clear, "txt_hiscore_update", "", new Vector2(0, 130), new Vector2(700, 80), 52, Color.FromBytes(240, 70, 90)), "result_new_best");
        notice.Bold = true;
        notice.GameObject.SetActive(false);
        _ = bird;
        clear.SetActive(false);

        // The treasure board: treasure, time and stamina bonuses, the total and the gold.
        var board = Fill(canvas, "GameClear_new");
        var scoreBoard = Panel(board, "ScoreBoard", new Vector2(0, -440), new Vector2(940, 760), Cream, 50f);
        scoreBoard.RaycastTarget = false;
        var inner = Fill(scoreBoard.GameObject, "Inner", 30f);
        Row(inner, "お宝スコア", "result_treasure_bonus", "otakara_score_text", 300);
        Row(inner, "時間", "result_time_bonus", "time_score_text", 200);
        Row(inner, "体力", "result_stamina_bonus", "miss_score_text", 100);
        Row(inner, "All_SCORE", "result_total", "all_score_text", -10, big: true);
        var goldImage = Panel(inner, "GoldImage", new Vector2(-200, -120), new Vector2(300, 70), Color.FromBytes(245, 197, 24), 35f);
        goldImage.RaycastTarget = false;
        Localized(Label(goldImage.GameObject, "caption", "", new Vector2(-80, 0), new Vector2(120, 60), 36, Ink), "store_gold").Bold = true;
        Label(goldImage.GameObject, "GoldScore", "0", new Vector2(60, 0), new Vector2(140, 60), 44, Ink).Bold = true;
        var neko = Picture(inner, "NekoImage", UiSprite("Result/NekoImage"), new Vector2(280, -120), new Vector2(150, 150));
        neko.GameObject.SetActive(false);
        var retry = MenuUi.LocalButton(inner, "RetryButton", "result_retry", new Vector2(-200, -260), new Vector2(340, 110), Color.FromBytes(92, 176, 96));
        var leave = MenuUi.LocalButton(inner, "LeaveButton", "result_back", new Vector2(200, -260), new Vector2(340, 110), Color.FromBytes(224, 96, 96));
        board.SetActive(false);

        parts = new ResultParts(clear, clear, board, title, great, good, miss, score, retry, leave);
        return clear;
    }

    private static void Row(GameObject inner, string name, string captionKey, string valueName, float y, bool big = false)
    {
        var row = Node(inner, name, new Vector2(0, y), new Vector2(840, 90));
        if (big) Panel(row, "back", Vector2.Zero, new Vector2(840, 96), Color.FromBytes(255, 226, 160), 30f).RaycastTarget = false;
        Localized(Label(row, "caption", "", new Vector2(-200, 0), new Vector2(420, 80), big ? 52 : 44, Ink, TextAnchor.MiddleLeft), captionKey).Bold = big;
        var value = Label(row, valueName, "0", new Vector2(220, 0), new Vector2(380, 80), big ? 60 : 48, Ink, TextAnchor.MiddleRight);
        value.Bold = true;
    }

    private sealed record HudParts(GameObject[] ActionButtons, GameObject FallbackButton, GameObject KusuriButton, GameObject WhistleButton,
        Text KusuriCount, Text WhistleCount, Text TowerCount, Text StageLabel, RectTransform[] Marks, StageJudgePopup Popup)
    {
        public void ApplyTo(StagePlayDirector d)
        {
            d.StageButtons = ActionButtons;
            d.FallbackButton = FallbackButton;
            d.KusuriButton = KusuriButton;
            d.WhistleButton = WhistleButton;
            d.KusuriCount = KusuriCount;
            d.WhistleCount = WhistleCount;
            d.TowerCount = TowerCount;
            d.StageLabel = StageLabel;
            d.GaugeMarks = Marks;
        }
    }

    private sealed record ResultParts(GameObject Root, GameObject Judgement, GameObject Treasure, Text Title, Text Great, Text Good, Text Miss, Text Score,
        Button Retry, Button Leave)
    {
        public void ApplyTo(StagePlayDirector d)
        {
            d.JudgementBoard = Judgement;
            d.TreasureBoard = Treasure;
            d.ResultTitle = Title;
            d.GreatText = Great;
            d.GoodText = Good;
            d.MissText = Miss;
            d.ResultScore = Score;
        }
    }
}

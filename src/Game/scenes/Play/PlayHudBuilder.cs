using System.Numerics;
using TempoTower.Game.Store;
using TempoTower.Runtime;
using static TempoTower.Game.Scenes.Palette;
using static TempoTower.Game.Scenes.Play.PlayUi;
using static TempoTower.Runtime.UiBuilder;

namespace TempoTower.Game.Scenes.Play;

/// <summary>The play HUD's parts the stage scripts show, hide and write.</summary>
/// <param name="MainCanvas">"Canvas": the HUD's canvas, which the result boards share.</param>
/// <param name="Root">"Canvas/PlayCanvas": the top bar, the gauge, the buttons and the items.</param>
/// <param name="StaminaCanvas">The stamina bar's own canvas.</param>
/// <param name="ActionButtons">The action buttons of stages 1 to 5.</param>
/// <param name="FallbackButton">The action button the free stages and the tutorial share.</param>
/// <param name="GaugeMarks">The bronze, silver and gold marks on the bird gauge.</param>
public sealed record PlayHudParts(GameObject MainCanvas, GameObject Root, GameObject StaminaCanvas, GameObject[] ActionButtons, GameObject FallbackButton,
    GameObject KusuriButton, GameObject WhistleButton, Text KusuriCount, Text WhistleCount, Text TowerCount, Text StageLabel,
    RectTransform[] GaugeMarks, RectTransform StaminaBar, StageJudgePopup Popup)
{
    /// <summary>Every action button, the shared one last (made once: the drop asks for it at every tap).</summary>
    public GameObject[] AllActionButtons { get; } = [.. ActionButtons, FallbackButton];
}

/// <summary>
/// Builds the play HUD: the top bar (stage, time, treasure), the bird gauge with its marks, score
/// and x2 badge, the action buttons, the item buttons, the judgement's word and the stamina bar.
/// </summary>
public static class PlayHudBuilder
{
    /// <summary>The stamina bar's full height in canvas units: the judgement drains it in these.</summary>
    public const float StaminaFull = 720f;

    public static PlayHudParts Build()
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
        Label(timeGo, "time", "00", new Vector2(50, 0), new Vector2(140, 90), 56, Ink).Bold = true;
        var clearGo = Node(play, "ClearText", new Vector2(-190, -70), new Vector2(340, 100), new Vector2(1f, 1f));
        Picture(clearGo, "icon", UiSprite("Play/treasure"), new Vector2(-120, 0), new Vector2(86, 76));
        Label(clearGo, "x", "x", new Vector2(-62, 0), new Vector2(30, 60), 34, Ink);
        Label(clearGo, "clearnum", "0", new Vector2(-30, 0), new Vector2(60, 90), 52, Ink).Bold = true;
        var towerCount = Label(clearGo, "towercount", "0 / 0", new Vector2(90, 0), new Vector2(160, 70), 36, Ink);

        var marks = BuildGauge(play);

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

        var stamina = BuildStaminaBar(out var staminaBar);
        return new PlayHudParts(canvas, play, stamina, buttons, fallback, kusuri, whistle, kusuriCount, whistleCount, towerCount, stageLabel,
            marks, staminaBar, popupScript);
    }

    /// <summary>
    /// The bird gauge on the right: a track with the bronze, silver and gold marks. It sits low
    /// enough that the bird stays under the band where the villager swings until gold.
    /// </summary>
    private static RectTransform[] BuildGauge(GameObject play)
    {
        var gaugeAnchor = new Vector2(1f, PlayScene.GaugeAnchorY);
        var gauge = Node(play, "Gauge", new Vector2(-90, 0), new Vector2(140, 1000), gaugeAnchor);
        Panel(gauge, "Track", new Vector2(0, 95), new Vector2(26, 940), Color.FromBytes(255, 255, 255, 170), 13f);
        (string Name, Color Color)[] markKinds = [("BronzeMark", Color.FromBytes(201, 128, 62)), ("SilverMark", Color.FromBytes(185, 195, 204)), ("GoldMark", Palette.Gold)];
        var marks = markKinds.Select(m => Panel(gauge, m.Name, new Vector2(0, 0), new Vector2(70, 18), m.Color, 9f).GetComponent<RectTransform>()!).ToArray();
        // Each mark says what it is, on the track's left where the bird does not pass.
        string[] markKeys = ["gauge_clear", "gauge_silver", "gauge_gold"];
        for (int i = 0; i < marks.Length; i++)
        {
            var caption = Localized(Label(marks[i].GameObject, "caption", "", new Vector2(-105, 0), new Vector2(140, 40), 28, markKinds[i].Color, TextAnchor.MiddleRight), markKeys[i]);
            caption.Bold = true;
            caption.Outline = Ink;
        }
        var bird = Picture(play, "Fly Bird", UiSprite("Main/01_bird_normal"), new Vector2(-90, -360), new Vector2(120, 120), gaugeAnchor);
        bird.Sprite = TextureSpriteOf("Main/01_bird_normal");
        // The score rides under the bird, inside the gauge's strip, out of the villagers' way.
        var scoreBack = Panel(bird.GameObject, "ScoreBack", new Vector2(-8, -88), new Vector2(176, 62), Color.FromBytes(60, 44, 36, 210), 31f);
        scoreBack.RaycastTarget = false;
        Label(bird.GameObject, "distance", "0", new Vector2(-8, -88), new Vector2(176, 62), 44, Color.White).Bold = true;
        var x2 = Panel(bird.GameObject, "Scorex2", new Vector2(-86, 40), new Vector2(96, 60), Color.FromBytes(235, 70, 70), 30f);
        x2.RaycastTarget = false;
        Localized(Label(x2.GameObject, "label", "", Vector2.Zero, new Vector2(96, 60), 40, Color.White), "hud_bonus").Bold = true;
        x2.GameObject.SetActive(false);
        return marks;
    }

    private static GameObject ActionButton(GameObject parent, string name)
    {
        var go = Node(parent, name, Vector2.Zero, new Vector2(270, 270));
        var image = go.AddComponent<Image>();
        image.Sprite = UiSprite("Play/action_button");
        image.PreserveAspect = true;
        var button = go.AddComponent<Button>();
        button.TargetGraphic = image;
        Localized(Label(go, "label", "", new Vector2(0, -165), new Vector2(300, 60), 40, Ink), "hud_drop").Bold = true;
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

    private static GameObject BuildStaminaBar(out RectTransform bar)
    {
        // Its own canvas: the judgement finds the bar at "PlayCanvas/BlackImage/HPBAR IMAGE".
        var canvas = Canvas("PlayCanvas", 1);
        // The judgement drains the bar in units of its full height; it is drawn at three quarters of
        // that so it fits on the left edge between the items and the band where the villager swings.
        const float barScale = 0.75f;
        var black = Panel(canvas, "BlackImage", new Vector2(66, 770), new Vector2(80, StaminaFull * barScale + 40), Color.FromBytes(40, 30, 30, 200), 20f, new Vector2(0f, 0f));
        black.RaycastTarget = false;
        var barGo = Node(black.GameObject, "HPBAR IMAGE", new Vector2(0, 20), new Vector2(56, StaminaFull), new Vector2(0.5f, 0f));
        barGo.Transform.LocalScale = new Vector3(1f, barScale, 1f);
        bar = barGo.GetComponent<RectTransform>()!;
        bar.Pivot = new Vector2(0.5f, 0f);
        var image = barGo.AddComponent<Image>();
        image.Color = StageHud.StaminaColor(1f);
        image.CornerRadius = 14f;
        image.RaycastTarget = false;
        var caption = Localized(Label(black.GameObject, "caption", "", new Vector2(0, StaminaFull * barScale / 2 + 50), new Vector2(130, 60), 40, Color.White), "hud_stamina");
        caption.Bold = true;
        caption.Outline = Ink;
        return canvas;
    }
}

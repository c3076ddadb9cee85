using System.Numerics;
using TempoTower.Game.Scenes.Menu;
using TempoTower.Runtime;
using static TempoTower.Game.Scenes.Palette;
using static TempoTower.Game.Scenes.Play.PlayUi;
using static TempoTower.Runtime.UiBuilder;

namespace TempoTower.Game.Scenes.Play;

/// <summary>The parts of the play's feel on the HUD: count-in, tempo cue, combo, sparkles and the tutorial card.</summary>
public sealed record PlayFeelParts(Text CountIn, Text TempoCue, Text Combo, Image[] Sparkles, PlayTutorialParts Tutorial);

/// <summary>
/// Builds what makes the play feel alive on top of the HUD: the count-in's big number, the
/// "Tempo up!" banner, the combo counter, the pool of GREAT sparkles (all on the play canvas, so
/// they go with it when the result boards come) and the tutorial's card on a canvas of its own
/// over everything.
/// </summary>
public static class PlayFeelBuilder
{
    /// <summary>Sparkles in the pool: one burst uses them all.</summary>
    public const int SparkleCount = 16;

    public static PlayFeelParts Build(GameObject play)
    {
        var countIn = Label(play, "CountIn", "", new Vector2(540, 1060), new Vector2(700, 300), 220, Gold, anchor: Vector2.Zero);
        countIn.Bold = true;
        countIn.Wrap = false;
        countIn.Outline = Ink;

        var tempo = Label(play, "TempoCue", "", new Vector2(540, 1580), new Vector2(760, 110), 72, Coral, anchor: Vector2.Zero);
        tempo.Bold = true;
        tempo.Wrap = false;
        tempo.Outline = Color.White;

        // Over the items on the left, where it stays in sight and out of the tower's way.
        var combo = Label(play, "Combo", "", new Vector2(250, 1720), new Vector2(420, 90), 60, Great, anchor: Vector2.Zero);
        combo.Bold = true;
        combo.Wrap = false;
        combo.Outline = Color.White;

        var sparkles = new Image[SparkleCount];
        for (int i = 0; i < SparkleCount; i++)
        {
            float size = i % 3 == 0 ? 46f : 32f;
            var s = Panel(play, "Sparkle" + i, Vector2.Zero, new Vector2(size, size), i % 2 == 0 ? Gold : Orange, size / 2f, Vector2.Zero);
            s.RaycastTarget = false;
            sparkles[i] = s;
        }
        return new PlayFeelParts(countIn, tempo, combo, sparkles, BuildTutorial());
    }

    private static PlayTutorialParts BuildTutorial()
    {
        var canvas = Canvas("TutorialCanvas", 8);
        var root = Fill(canvas, "Tutorial");
        var dim = root.AddComponent<Image>();
        dim.Color = Navy with { A = 0.45f };
        var ring = Panel(root, "Ring", Vector2.Zero, new Vector2(100, 100), Gold with { A = 0.45f }, 40f, Vector2.Zero);
        ring.RaycastTarget = false;

        // A little left of the middle, so the gauge's marks and their names on the right stay in sight.
        var card = Panel(root, "Card", new Vector2(-40, 120), new Vector2(720, 1000), Cream, 50f).GameObject;
        MenuUi.LocalLabel(card, "Title", "tutorial_title", new Vector2(-60, 420), new Vector2(520, 100), 60, Ink).Bold = true;
        var counter = Label(card, "Step", "", new Vector2(250, 420), new Vector2(160, 70), 40, Grey, TextAnchor.MiddleRight);
        // A little stage on the card: a tower base and a villager swinging above it to the beat.
        Panel(card, "Sky", new Vector2(0, 160), new Vector2(640, 360), Sky with { A = 0.35f }, 30f).RaycastTarget = false;
        Picture(card, "Base", UiSprite("Play/tower_base"), new Vector2(0, 30), new Vector2(220, 110));
        Picture(card, "Below", UiSprite("villager/Villager_2"), new Vector2(0, 120), new Vector2(110, 128));
        var villager = Picture(card, "Villager", UiSprite("villager/Villager_1"), new Vector2(0, 270), new Vector2(110, 128));
        var body = Label(card, "Body", "", new Vector2(0, -170), new Vector2(650, 330), 42, Ink);
        body.Wrap = true;
        var next = MenuUi.LocalButton(card, "Next", "tutorial_next", new Vector2(0, -400), new Vector2(420, 120), Leaf, fontSize: 52);
        var nextLabel = next.GameObject.Transform.Find("Text")!.GameObject.GetComponent<Text>()!;
        // The button's caption changes with the step: its text is written, not looked up when it starts.
        if (nextLabel.GetComponent<Store.LocalizedText>() is { } localized) localized.Enabled = false;
        root.SetActive(false);
        return new PlayTutorialParts(root, body, counter, nextLabel, next, villager.GetComponent<RectTransform>()!, ring.GetComponent<RectTransform>()!);
    }
}

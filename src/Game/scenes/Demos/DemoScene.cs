/*
 * Builds the demo under one root object: the world pictures, the canvas, the music and the tap
 * machine. Build adds the controller first, because BuildWorld and BuildUi hand it the objects it
 * will animate through its fields. From then on the controller does the work: a click on the tap
 * button becomes a TapEvent, the machine counts it and calls back into Celebrate. The controller's
 * Start walks the villagers and hooks the button, so its fields have to be filled before Start
 * runs.
 */
using System.Numerics;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;
using TempoTower.Runtime.Fsm.Actions;
using static TempoTower.Game.Scenes.Palette;
using static TempoTower.Runtime.UiBuilder;

namespace TempoTower.Game.Scenes.Demos;

/// <summary>
/// The demo scene: a small tower of villagers under a drifting sky, a player card with a picture
/// and Japanese text, a tempo gauge that fills with the beat, a nickname field and a tap button
/// whose presses a state machine counts. It shows every piece of the engine working together.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";


    public static void Build(World world)
    {
        var root = new GameObject("Demo");
        var controller = root.AddComponent<DemoController>();

        BuildWorld(world, root, controller);
        BuildUi(world, root, controller);

        var music = new GameObject("Music");
        music.Transform.SetParent(root.Transform, false);
        controller.Music = music.AddComponent<AudioSource>();
        // Either clip may be missing: the controller checks both for null and then plays without
        // them.
        controller.Music.Clip = world.Resources.Load<AudioClip>("music/bgm/StageBGM");
        controller.Music.Loop = true;
        controller.Music.Volume = 0.5f;
        controller.TapSound = world.Resources.Load<AudioClip>("music/effect/Star Collect");

        // IntAdd stands before CallMethod because Celebrate reads the counter back from this
        // machine: on the first tap it must find 1, not 0. Cheer also answers TapEvent with
        // itself, so a tap during the 0.25 second wait is counted too and need not wait for Idle.
        // The machine is attached to root, where the DemoController named in CallMethod sits.
        controller.Machine = new FsmBuilder("DemoMachine")
            .Variables(v => v.DeclareInt(DemoController.TapCounter))
            .State("Idle", s => s.On(DemoController.TapEvent, "Cheer"))
            .State("Cheer", s => s
                .Do(new IntAdd(DemoController.TapCounter, 1),
                    new CallMethod(nameof(DemoController), nameof(DemoController.Celebrate)),
                    new BroadcastEvent(DemoController.CheerEvent),
                    new Wait(0.25f))
                .OnFinished("Idle")
                .On(DemoController.TapEvent, "Cheer"))
            .AttachTo(root);
    }

    /// <summary>
    /// Sorting orders run from back to front: sky -10, clouds -5, ground 0, tower base 1, villagers
    /// 2 to 4. A picture that does not load is left out and the rest is still built.
    /// </summary>
    private static void BuildWorld(World world, GameObject root, DemoController controller)
    {
        var cameraGo = new GameObject("Main Camera");
        cameraGo.Transform.SetParent(root.Transform, false);
        var camera = cameraGo.AddComponent<Camera>();
        camera.OrthographicSize = 5f;
        camera.BackgroundColor = Sky;

        // The sky picture is a thin gradient strip; stretched, it fills the view behind everything.
        if (world.Resources.Load<Sprite>("Play/sky") is { } sky)
        {
            var go = Sprite(root, "Sky", sky, new Vector3(0f, 0f, 0f), -10);
            var size = sky.WorldSize;
            // Dividing by the picture's own size gives 6 by 10.2 units whatever its resolution: a
            // strip of 0.5 by 2 units is scaled by 12 and 5.1.
            go.Transform.LocalScale = new Vector3(6f / size.X, 10.2f / size.Y, 1f);
        }
        var cloud = world.Resources.Load<Sprite>("Play/cloud");
        if (cloud is not null)
        {
            // The place in the list sets the drift speed: cloud A (0) moves 0.25 units a second,
            // cloud B (1) 0.4.
            controller.Clouds.Add(Sprite(root, "Cloud A", cloud, new Vector3(-1.8f, 2.9f, 0f), -5).Transform);
            var b = Sprite(root, "Cloud B", cloud, new Vector3(2.2f, 0.6f, 0f), -5);
            b.Transform.LocalScale = new Vector3(0.7f, 0.7f, 1f);
            controller.Clouds.Add(b.Transform);
        }

        if (world.Resources.Load<Sprite>("Play/ground") is { } ground)
        {
            var g = Sprite(root, "Ground", ground, new Vector3(0f, -4.4f, 0f), 0);
            g.Transform.LocalScale = new Vector3(6f / ground.WorldSize.X, 1f, 1f);
        }
        // Base and villagers share this centre, right of the middle, which leaves the left side to
        // the counter, field and button.
        const float towerX = 1.25f;
        if (world.Resources.Load<Sprite>("Play/tower_base") is { } towerBase)
        {
            var t = Sprite(root, "Tower Base", towerBase, new Vector3(towerX, -3.3f, 0f), 1);
            t.Transform.LocalScale = new Vector3(0.75f, 0.75f, 1f);
        }
        string[] villagers = ["villager/Villager_1", "villager/Villager_5", "villager/Villager_12"];
        float y = -2.55f;
        // Built from the bottom up, since the controller takes the last entry of Villagers as the
        // top one that falls in and hops.
        for (int i = 0; i < villagers.Length; i++)
        {
            // Skipping comes before y is raised, so a missing picture leaves no gap in the tower;
            // name, side and sorting order still follow i.
            if (world.Resources.Load<Sprite>(villagers[i]) is not { } v) continue;
            var go = Sprite(root, "Villager " + (i + 1), v, new Vector3(towerX + (i % 2 == 0 ? -0.06f : 0.08f), y, 0f), 2 + i);
            // 1.4 units tall at full size, whatever the picture's resolution.
            float fit = 1.4f / v.WorldSize.Y;
            // At 0.8 of full size a villager is 1.12 units tall: a picture 2.8 units high gets fit
            // 0.5 and scale 0.4.
            go.Transform.LocalScale = new Vector3(0.8f * fit, 0.8f * fit, 1f);
            go.GetComponent<SpriteRenderer>()!.FlipX = i == 1;
            controller.Villagers.Add(go.Transform);
            // The step is 82 % of that height, 0.9184, so neighbours overlap a little: y runs
            // -2.55, -1.6316, -0.7132.
            y += 1.4f * 0.8f * 0.82f;
        }
    }

    private static GameObject Sprite(GameObject parent, string name, Sprite sprite, Vector3 position, int order)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = position;
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingOrder = order;
        return go;
    }

    private static void BuildUi(World world, GameObject root, DemoController controller)
    {
        var canvas = new GameObject("Canvas");
        canvas.Transform.SetParent(root.Transform, false);
        canvas.AddComponent<Canvas>();
        var top = new Vector2(0.5f, 1f);

        var title = Label(canvas, "Title", "Tempo Tower", new Vector2(0, -150), new Vector2(1000, 170), 120, Color.White, anchor: top);
        title.Bold = true;
        title.Outline = Navy;
        var subtitle = Label(canvas, "Subtitle", "リズムにあわせて むらびとを つみあげよう！", new Vector2(0, -265), new Vector2(1000, 70), 44, Color.White, anchor: top);
        subtitle.Outline = Navy;

        // The player card: a picture and the ranking line as the result board shows it.
        var card = Panel(canvas, "Card", new Vector2(0, -470), new Vector2(920, 270), Cream.WithAlpha(0.95f), 44, top).GameObject;
        var bird = Picture(card, "Bird", world.Resources.Load<Sprite>("Main/01_bird_normal"), new Vector2(-300, 0), new Vector2(210, 210));
        // The bounce sits on the bird alone, so a tap scales the picture and leaves the card's
        // text still.
        controller.PictureBounce = bird.GameObject.AddComponent<DemoBounce>();
        // Rank and best score are fixed sample text; the controller does not update them.
        Label(card, "Rank", "ななし 12位 １個", new Vector2(120, 40), new Vector2(580, 100), 66, Ink, TextAnchor.MiddleLeft).Bold = true;
        Label(card, "Note", "きょうのベスト 12,345 てん", new Vector2(120, -55), new Vector2(580, 70), 40, Ink.WithAlpha(0.75f), TextAnchor.MiddleLeft);

        // The tempo gauge: a rounded track and a filled bar the beat routine drives.
        controller.TempoLabel = Label(canvas, "TempoLabel", "テンポ", new Vector2(0, -660), new Vector2(860, 60), 40, Color.White, TextAnchor.MiddleLeft, top);
        controller.TempoLabel.Outline = Navy;
        Panel(canvas, "TempoTrack", new Vector2(0, -730), new Vector2(860, 56), Navy.WithAlpha(0.55f), 28, top);
        // 12 units smaller than the track both ways; the radii 28 and 22 are half the heights,
        // which makes the ends fully round.
        var gauge = Panel(canvas, "TempoGauge", new Vector2(0, -730), new Vector2(848, 44), Orange, 22, top);
        gauge.Filled = true;
        gauge.FillMethod = FillMethod.Horizontal;
        // The same floor the beat routine uses (0.08 + 0.92 of the bar), so the gauge does not
        // jump when the first beat starts.
        gauge.FillAmount = 0.08f;
        controller.TempoGauge = gauge;

        // The left column over the ground: tap counter, nickname field, tap button.
        var bottomLeft = new Vector2(0f, 0f);
        // Matches the machine's counter before any tap; Celebrate rewrites the whole text in this
        // same form.
        controller.Counter = Label(canvas, "Counter", "タップ 0回", new Vector2(310, 760), new Vector2(460, 80), 56, Color.White, anchor: bottomLeft);
        controller.Counter.Outline = Navy;
        controller.Counter.Bold = true;

        var fieldGo = Node(canvas, "Nickname", new Vector2(310, 590), new Vector2(460, 100), bottomLeft);
        // While this field holds the keyboard, the controller does not take Space and Enter as
        // taps.
        var field = fieldGo.AddComponent<InputField>();
        field.Placeholder = "ニックネーム";
        field.CharacterLimit = 12;
        field.FontSize = 44;
        field.TextColor = Ink;

        controller.TapButton = Button(canvas, "TapButton", "タップ！", new Vector2(310, 370), new Vector2(460, 190), Coral, fontSize: 72, anchor: bottomLeft);
        // Relies on the button having a child named "Text" with a Text component; under another
        // name this fails with a null reference.
        var label = controller.TapButton.GameObject.Transform.Find("Text")!.GameObject.GetComponent<Text>()!;
        // The with expression replaces red, green and blue, so only the alpha of 1 is kept from
        // the first part: a dark red outline.
        label.Outline = Coral.WithAlpha(1f) with { R = 0.55f, G = 0.18f, B = 0.16f };
    }
}

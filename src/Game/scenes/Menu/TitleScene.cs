using System.Numerics;
using TempoTower.Game.Stage;
using TempoTower.Game.Store;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;
using TempoTower.Runtime.Fsm.Actions;
using static TempoTower.Runtime.UiBuilder;

namespace TempoTower.Game.Scenes.Menu;

/// <summary>
/// The title: the game's name over a small tower of villagers. Its machine loads the saved
/// language file into the language table; then the title waits for the player's tap or key
/// (<see cref="TitleTap"/>) and <see cref="StartupManager"/> opens the menu.
/// </summary>
public static class TitleScene
{
    public const string Name = "Title";

    /// <summary>Seconds the title shows before the language is loaded and the tap is asked for.</summary>
    public const float ShowSeconds = 0.8f;

    public static void Build(World world)
    {
        MenuGlobals.Ensure(world);
        MenuMusic.Ensure(world);

        var canvas = Canvas("Canvas");
        var back = Fill(canvas, "Background").AddComponent<Image>();
        back.Color = Palette.Sky;
        var sky = Resources.Load<Sprite>("Menu/title_back") ?? Resources.Load<Sprite>("Play/sky");
        if (sky is not null)
        {
            back.Sprite = sky;
            back.Color = Color.White;
        }

        // The art: a tower of the three first villagers with the gold bird on top.
        var tower = Node(canvas, "Tower", new Vector2(0, -120), new Vector2(600, 900));
        int[] stack = [1001, 1002, 1003, 1002];
        for (int i = 0; i < stack.Length; i++)
        {
            var v = VillagerCatalog.Find(stack[i])!;
            Picture(tower, "Villager" + i, Resources.Load<Sprite>(v.PicturePath), new Vector2((i % 2 == 0 ? -1 : 1) * 18f * i, -330 + 190 * i), new Vector2(240, 240));
        }
        Picture(tower, "Bird", Resources.Load<Sprite>("Main/04_bird_gold"), new Vector2(150, 470), new Vector2(200, 200));

        var logo = Label(canvas, "Logo", "Tempo Tower", new Vector2(0, -330), new Vector2(1000, 200), 130, Color.FromBytes(255, 214, 80), anchor: new Vector2(0.5f, 1f));
        logo.Bold = true;
        logo.Outline = Palette.Ink;
        // Under the name, in the player's language once it is loaded: the Japanese name, or an English line that does not repeat the name.
        var name = Label(canvas, "Name", "", new Vector2(0, -480), new Vector2(980, 110), 72, Color.White, anchor: new Vector2(0.5f, 1f));
        name.Bold = true;
        name.Wrap = false;
        name.Outline = Palette.Ink;
        var prompt = Label(canvas, "Prompt", "…", new Vector2(0, 250), new Vector2(900, 110), 72, Color.White, anchor: new Vector2(0.5f, 0f));
        prompt.Bold = true;
        prompt.Outline = Palette.Ink;
        Label(canvas, "Version", "v" + GameVersion.Text, new Vector2(-230, 55), new Vector2(400, 50), 32, Color.White,
            TextAnchor.LowerRight, anchor: new Vector2(1f, 0f)).Outline = Palette.Ink;

        var veil = Fill(canvas, "Fade");
        var veilImage = veil.AddComponent<Image>();
        veilImage.Color = Color.White;
        veilImage.RaycastTarget = false;
        veil.AddComponent<MenuFade>().seconds = 0.5f;

        // The table survives scene loads; a title shown again keeps the one there is.
        var managerGo = IsCurrent(LocalizationManager.instance)
            ? LocalizationManager.instance!.GameObject
            : NewManager();

        var flow = new GameObject("TitleFlow");
        flow.AddComponent<MenuLanguage>();
        new FsmBuilder("Title")
            .Variables(v => v.DeclareString(MenuLanguage.FileVariable, MenuLanguage.Japanese))
            .State("Show", s => s
                .Do(new Wait(ShowSeconds))
                .OnFinished("Language"))
            .State("Language", s => s
                .Do(new CallMethod(nameof(MenuLanguage), nameof(MenuLanguage.ReadSavedLanguage)))
                .Do(new CallMethod(managerGo, nameof(LocalizationManager), nameof(LocalizationManager.LoadLocalizedText)) { parameter = FsmRef.String(MenuLanguage.FileVariable) })
                .OnFinished("Ready"))
            .State("Ready")
            .AttachTo(flow);
        var tap = flow.AddComponent<TitleTap>();
        tap.Prompt = prompt;
        tap.Subtitle = name;
    }

    private static bool IsCurrent(LocalizationManager? manager) =>
        EngineObject.IsAlive(manager) && manager!.GameObject.World == World.Current;

    private static GameObject NewManager()
    {
        LocalizationManager.instance = null;
        return new GameObject("LocalizationManager").AddComponent<LocalizationManager>().GameObject;
    }
}

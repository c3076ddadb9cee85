using System.Numerics;
using TempoTower.Game.Store;
using TempoTower.Runtime;
using static TempoTower.Game.Scenes.Palette;
using static TempoTower.Runtime.UiBuilder;

namespace TempoTower.Game.Scenes.Menu;

/// <summary>The few building blocks every menu screen shares; the colours are the game's <see cref="Palette"/>.</summary>
public static class MenuUi
{
    /// <summary>A label whose text comes from the language table under <paramref name="key"/> when it starts.</summary>
    public static Text LocalLabel(GameObject parent, string name, string key, Vector2 position, Vector2 size, int fontSize = 44,
        Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter, Vector2? anchor = null)
    {
        var label = Label(parent, name, Tr(key), position, size, fontSize, color, alignment, anchor);
        label.GameObject.AddComponent<LocalizedText>().key = key;
        return label;
    }

    /// <summary>A button whose caption is localised.</summary>
    public static Button LocalButton(GameObject parent, string name, string key, Vector2 position, Vector2 size, Color color,
        Action? onClick = null, int fontSize = 48, Color? textColor = null, Vector2? anchor = null)
    {
        var button = Button(parent, name, Tr(key), position, size, color, onClick, fontSize, textColor, anchor);
        button.GameObject.Transform.Find("Text")!.GameObject.AddComponent<LocalizedText>().key = key;
        return button;
    }

    /// <summary>
    /// The text of a key for labels written at run time. Before any table is loaded (a scene built
    /// in the same frame as the load) it is empty rather than the missing-text marker.
    /// </summary>
    public static string Tr(string key)
    {
        var manager = LocalizationManager.instance;
        if (!EngineObject.IsAlive(manager) || !manager!.GetIsReady()) return "";
        return manager.GetLocalizedValue(key);
    }

    /// <summary>A screen of the menu: a root named as its scene paths want, a canvas under it and a background.</summary>
    public static GameObject Screen(string rootName, Color background, out GameObject canvas)
    {
        var root = new GameObject(rootName);
        canvas = new GameObject("Canvas");
        canvas.Transform.SetParent(root.Transform, false);
        canvas.AddComponent<Canvas>();
        Fill(canvas, "Background").AddComponent<Image>().Color = background;
        return root;
    }

    /// <summary>The wooden header with a localised title, at the top of a screen.</summary>
    public static void Header(GameObject canvas, string titleKey)
    {
        Panel(canvas, "Header", new Vector2(0, -100), new Vector2(1080, 200), Wood, anchor: new Vector2(0.5f, 1f));
        // The title keeps clear of the gold on the right.
        var title = LocalLabel(canvas, "HeaderTitle", titleKey, new Vector2(-60, -100), new Vector2(680, 150), 84, Color.White, anchor: new Vector2(0.5f, 1f));
        title.Bold = true;
        title.Wrap = false;
        MenuGold.Add(canvas);
    }

    /// <summary>The centre of a UI object in canvas units, where a tap lands on it.</summary>
    public static Vector2 CentreOf(GameObject go) => go.GetComponent<RectTransform>()!.CanvasRect.Center;
}

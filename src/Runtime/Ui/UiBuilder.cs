using System.Numerics;

namespace TempoTower.Runtime;

/// <summary>
/// Builds UI objects in code, the way scenes are built here: a canvas, then panels, labels,
/// pictures and buttons under it. Positions are anchored positions in canvas units (1080 x 1920,
/// y up) relative to the anchor, which defaults to the parent's centre.
/// </summary>
public static class UiBuilder
{
    public static GameObject Canvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<Canvas>().SortingOrder = sortingOrder;
        return go;
    }

    /// <summary>An empty child with a rectangle.</summary>
    public static GameObject Node(GameObject parent, string name, Vector2 position, Vector2 size, Vector2? anchor = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.Anchor(anchor ?? new Vector2(0.5f, 0.5f));
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return go;
    }

    /// <summary>A child that fills its parent.</summary>
    public static GameObject Fill(GameObject parent, string name, float inset = 0f)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.AddComponent<RectTransform>().Stretch(inset);
        return go;
    }

    /// <summary>A coloured (optionally rounded) rectangle.</summary>
    public static Image Panel(GameObject parent, string name, Vector2 position, Vector2 size, Color color, float cornerRadius = 0f, Vector2? anchor = null)
    {
        var image = Node(parent, name, position, size, anchor).AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        return image;
    }

    public static Image Picture(GameObject parent, string name, Sprite? sprite, Vector2 position, Vector2 size, Vector2? anchor = null)
    {
        var image = Node(parent, name, position, size, anchor).AddComponent<Image>();
        image.Sprite = sprite;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    public static Text Label(GameObject parent, string name, string text, Vector2 position, Vector2 size, int fontSize = 44,
        Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter, Vector2? anchor = null)
    {
        var label = Node(parent, name, position, size, anchor).AddComponent<Text>();
        label.Content = text;
        label.FontSize = fontSize;
        label.Color = color ?? Color.Black;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>A rounded button with a centred label child named "Text".</summary>
    public static Button Button(GameObject parent, string name, string label, Vector2 position, Vector2 size, Color color,
        Action? onClick = null, int fontSize = 48, Color? textColor = null, Vector2? anchor = null)
    {
        var go = Node(parent, name, position, size, anchor);
        var image = go.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = System.Math.Min(size.X, size.Y) * 0.3f;
        var button = go.AddComponent<Button>();
        button.TargetGraphic = image;
        if (onClick is not null) button.OnClick.AddListener(onClick);
        var text = Fill(go, "Text").AddComponent<Text>();
        text.Content = label;
        text.FontSize = fontSize;
        text.Color = textColor ?? Color.White;
        text.Bold = true;
        return button;
    }
}

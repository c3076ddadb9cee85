using System.Numerics;
using TempoTower.Game.Scenes.Menu;
using TempoTower.Game.Store;
using TempoTower.Runtime;

namespace TempoTower.Game.Scenes.Play;

/// <summary>The play scene builders' shared pieces: sprites and localized labels. The colours are the game's <see cref="Palette"/>.</summary>
internal static class PlayUi
{
    /// <summary>A sprite of a whole texture for the world, centred, at <paramref name="pixelsPerUnit"/>.</summary>
    public static Sprite? WorldSprite(string path, float pixelsPerUnit)
    {
        var tex = Resources.Load<Texture2D>(path);
        return tex is null ? null : Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit);
    }

    public static Sprite? UiSprite(string path) => Resources.Load<Sprite>(path);

    /// <summary>The gauge bird's sprite must carry its texture's name for the colour steps.</summary>
    public static Sprite? TextureSpriteOf(string path)
    {
        var tex = Resources.Load<Texture2D>(path);
        return tex is null ? null : Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), Vector2.Zero);
    }

    /// <summary>
    /// A fixed label in the player's language: its text now, from the table loaded at the scene's
    /// start, and again when it starts. A label that does not wrap is drawn smaller to fit, so a
    /// longer word in one language stays inside its box.
    /// </summary>
    public static Text Localized(Text label, string key)
    {
        label.Content = MenuUi.Tr(key);
        label.Wrap = false;
        label.GameObject.AddComponent<LocalizedText>().key = key;
        return label;
    }

    /// <summary>
    /// Gives a label whose key is known only now (the stage, the outcome) its key and its text in
    /// the player's language. A stage or table without that text keeps <paramref name="fallback"/>,
    /// never the missing-text marker.
    /// </summary>
    public static void ShowLocalized(Text label, string key, string fallback)
    {
        var manager = LocalizationManager.instance;
        bool known = key.Length > 0 && EngineObject.IsAlive(manager) && manager!.GetIsReady() && manager.GetLocalizedValue(key) != manager.missingTextString;
        var localized = label.GetComponent<LocalizedText>();
        if (!known)
        {
            // Without a text of its own the label must not be rewritten with the marker when it starts.
            if (localized is not null) localized.Enabled = false;
            label.Content = fallback;
            return;
        }
        if (localized is not null)
        {
            localized.key = key;
            localized.Enabled = true;
        }
        label.Content = manager!.GetLocalizedValue(key);
    }
}

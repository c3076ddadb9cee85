using System.Numerics;
using TempoTower.Runtime;

namespace TempoTower.Game.Stage;

/// <summary>Puts a whole texture on an image as a sprite pivoted at its bottom-left corner.</summary>
public static class TextureSprite
{
    /// <summary>
    /// Loads the texture at <paramref name="texturePath"/> and gives <paramref name="image"/> a
    /// new sprite of all of it with the pivot (0, 0). False, with an error line and the image
    /// unchanged, when the texture is missing.
    /// </summary>
    public static bool Apply(Image image, string texturePath)
    {
        ArgumentNullException.ThrowIfNull(image);
        var texture = Resources.Load<Texture2D>(texturePath);
        if (texture is null)
        {
            Log.Error($"Texture not found: {texturePath}");
            return false;
        }
        image.Sprite = Whole(texture);
        return true;
    }

    /// <summary>The sprite <see cref="Apply"/> gives, made ahead to be shown later; null when the texture is missing.</summary>
    public static Sprite? Of(string texturePath) => Resources.Load<Texture2D>(texturePath) is { } texture ? Whole(texture) : null;

    private static Sprite Whole(Texture2D texture) => Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), Vector2.Zero);
}

using TempoTower.Runtime;

namespace TempoTower.Game.Scenes.Menu;

/// <summary>
/// Puts a text that a script writes in Japanese into the player's language: the rank ("12位"),
/// the end of the bonus window ("…まで"), the nameless player ("ななし"), the quantity ("１個").
/// The scripts keep writing their own texts; this label rewrites the Japanese part through the
/// language table whenever the text changes, so the value in it stays the script's.
/// </summary>
public sealed class MenuFixedText : Behaviour
{
    /// <summary>The Japanese text that follows the value ("位"); empty when the text is <see cref="whole"/>.</summary>
    public string suffix = "";

    /// <summary>The whole Japanese text ("ななし"); empty when only a suffix is rewritten.</summary>
    public string whole = "";

    /// <summary>The language table's key: a form with "{0}" for the value, or the whole text.</summary>
    public string key = "";

    private Text? _label;
    private string? _seen;

    protected override void Awake() => _label = GetComponent<Text>();

    protected override void LateUpdate()
    {
        if (_label is null || string.Equals(_label.Content, _seen, StringComparison.Ordinal)) return;
        _label.Content = Rewrite(_label.Content);
        _seen = _label.Content;
    }

    /// <summary>The text in the player's language; a text of another shape, or no table, leaves it as it is.</summary>
    internal string Rewrite(string content)
    {
        var form = MenuUi.Tr(key);
        if (form.Length == 0 || form == Store.LocalizationManager.instance?.missingTextString) return content;
        if (whole.Length > 0) return content == whole ? form : content;
        if (suffix.Length == 0 || !content.EndsWith(suffix, StringComparison.Ordinal) || !form.Contains("{0}", StringComparison.Ordinal)) return content;
        return form.Replace("{0}", content[..^suffix.Length], StringComparison.Ordinal);
    }

    /// <summary>Gives <paramref name="label"/> the rewrite of a value followed by <paramref name="japaneseSuffix"/>.</summary>
    public static void Suffix(Text label, string japaneseSuffix, string key)
    {
        var f = label.GameObject.AddComponent<MenuFixedText>();
        f.suffix = japaneseSuffix;
        f.key = key;
    }

    /// <summary>Gives <paramref name="label"/> the rewrite of the whole text <paramref name="japanese"/>.</summary>
    public static void Whole(Text label, string japanese, string key)
    {
        var f = label.GameObject.AddComponent<MenuFixedText>();
        f.whole = japanese;
        f.key = key;
    }
}

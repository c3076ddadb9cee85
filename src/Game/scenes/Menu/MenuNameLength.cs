using System.Globalization;
using TempoTower.Runtime;

namespace TempoTower.Game.Scenes.Menu;

/// <summary>
/// The counter beside a nickname field: how many of its letters are used ("5 / 12"), and when a
/// letter typed beyond the limit was left out, a line that says so, so the field never just
/// stops taking letters without a word.
/// </summary>
public sealed class MenuNameLength : Behaviour
{
    internal InputField? Field;
    internal Text? Label;
    private string _shown = "\0";
    private bool _cut;

    protected override void Update()
    {
        if (Field is null || Label is null) return;
        if (Field.HitLimit) _cut = true;
        else if (Field.Content.Length < Field.CharacterLimit) _cut = false;
        var text = _cut
            ? string.Format(CultureInfo.InvariantCulture, MenuUi.Tr("name_too_long"), Field.CharacterLimit)
            : Field.Content.Length.ToString(CultureInfo.InvariantCulture) + " / " + Field.CharacterLimit.ToString(CultureInfo.InvariantCulture);
        if (text == _shown) return;
        _shown = text;
        Label.Content = text;
        Label.Color = _cut ? Palette.Berry : Palette.Ink;
    }
}

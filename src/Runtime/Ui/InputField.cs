namespace TempoTower.Runtime;

/// <summary>A one-line text entry. Tapping it focuses it; typed characters go to the focused field.</summary>
public sealed class InputField : Behaviour
{
    private string _text = "";

    public string Content
    {
        get => _text;
        set
        {
            var v = value ?? "";
            if (CharacterLimit > 0 && v.Length > CharacterLimit)
            {
                // Cut before a pair that would be split, so no half character is left at the end.
                int cut = CharacterLimit;
                if (char.IsHighSurrogate(v[cut - 1]) && char.IsLowSurrogate(v[cut])) cut--;
                v = v[..cut];
            }
            if (v == _text) return;
            _text = v;
            OnValueChanged?.Invoke(_text);
        }
    }

    /// <summary>Most characters (UTF-16 units) the field takes; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    public string Placeholder { get; set; } = "";
    public int FontSize { get; set; } = 44;
    public Color TextColor { get; set; } = Color.Black;
    public Color Background { get; set; } = Color.White;
    public bool Interactable { get; set; } = true;

    public bool IsFocused { get; internal set; }

    public event Action<string>? OnValueChanged;
    public event Action<string>? OnEndEdit;

    /// <summary>Enter was pressed in the field: the text is handed in (after <see cref="OnEndEdit"/>).</summary>
    public event Action<string>? OnSubmit;

    /// <summary>Typed characters beyond <see cref="CharacterLimit"/> were left out this frame.</summary>
    public bool HitLimit { get; private set; }

    public void Focus() => GameObject.World.Ui.Focus(this);

    internal void Type(string typed)
    {
        HitLimit = false;
        var sb = new System.Text.StringBuilder(_text);
        for (int i = 0; i < typed.Length; i++)
        {
            char ch = typed[i];
            if (char.IsControl(ch)) continue;
            // A character outside the basic plane is two UTF-16 units: it goes in whole or not
            // at all, and a stray half of one is dropped.
            int units = char.IsHighSurrogate(ch) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]) ? 2 : 1;
            if (units == 1 && char.IsSurrogate(ch)) continue;
            if (CharacterLimit > 0 && sb.Length + units > CharacterLimit)
            {
                HitLimit = true;
                break;
            }
            sb.Append(typed, i, units);
            i += units - 1;
        }
        Content = sb.ToString();
    }

    internal void Backspace()
    {
        if (_text.Length == 0) return;
        int cut = _text.Length - 1;
        // Remove a whole surrogate pair, never half of one.
        if (cut > 0 && char.IsLowSurrogate(_text[cut]) && char.IsHighSurrogate(_text[cut - 1])) cut--;
        Content = _text[..cut];
    }

    internal void EndEdit() => OnEndEdit?.Invoke(_text);

    internal void Submit() => OnSubmit?.Invoke(_text);
}

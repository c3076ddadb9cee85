using TempoTower.Runtime;

namespace TempoTower.Game.Scenes.Menu;

/// <summary>
/// A row of tabs that shows which one is open: the open tab in gold with dark lettering, the
/// others in wood with white, as the footer does. It asks its screen which tab is open each
/// frame, so a page turned by any means (a tab, the page buttons, a script) is shown right.
/// </summary>
public sealed class MenuTabBar : Behaviour
{
    private readonly List<(Image Back, Text? Label)> _tabs = new();
    private int _shown = -2;

    /// <summary>The open tab's index, asked each frame.</summary>
    public Func<int>? Selected { get; set; }

    /// <summary>The index of the tab shown open.</summary>
    public int Shown => _shown;

    /// <summary>Adds a tab button, in order.</summary>
    public void Add(Button tab) =>
        _tabs.Add((tab.GetComponent<Image>()!, tab.GameObject.Transform.Find("Text")?.GameObject.GetComponent<Text>()));

    protected override void LateUpdate()
    {
        int selected = Selected?.Invoke() ?? -1;
        if (selected == _shown) return;
        _shown = selected;
        for (int i = 0; i < _tabs.Count; i++)
        {
            bool open = i == selected;
            _tabs[i].Back.Color = open ? Palette.Gold : Palette.Wood;
            if (_tabs[i].Label is { } label) label.Color = open ? Palette.Ink : Color.White;
        }
    }
}

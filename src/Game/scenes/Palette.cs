using TempoTower.Runtime;

namespace TempoTower.Game.Scenes;

/// <summary>The game's colours: every screen (title, menus, stage, results, demos) paints with these.</summary>
public static class Palette
{
    /// <summary>Text and outlines: a warm dark brown rather than black.</summary>
    public static readonly Color Ink = Color.FromBytes(74, 52, 40);
    /// <summary>Light backgrounds and the outline of text on dark ones.</summary>
    public static readonly Color Cream = Color.FromBytes(255, 246, 228);
    /// <summary>Cards and bars laid over the sky.</summary>
    public static readonly Color Board = Color.FromBytes(255, 244, 214);
    public static readonly Color Wood = Color.FromBytes(196, 140, 88);
    /// <summary>Buttons that go on (play again, buy, on).</summary>
    public static readonly Color Leaf = Color.FromBytes(92, 176, 96);
    /// <summary>Buttons that go back or away (leave, cancel, quit).</summary>
    public static readonly Color Berry = Color.FromBytes(224, 96, 96);
    public static readonly Color Sky = Color.FromBytes(120, 190, 240);
    public static readonly Color Grey = Color.FromBytes(160, 160, 160);
    /// <summary>Gold: the currency and the gauge's gold mark.</summary>
    public static readonly Color Gold = Color.FromBytes(245, 197, 24);
    /// <summary>The shade behind a dialog.</summary>
    public static readonly Color Dim = new(0f, 0f, 0f, 0.55f);

    /// <summary>The judgement's colours, on the word that pops up and on the result board's counts.</summary>
    public static readonly Color Great = Color.FromBytes(255, 140, 40);
    public static readonly Color Good = Color.FromBytes(60, 150, 235);
    /// <summary>A miss is red, with a dark edge where it is written on the sky: a grey word was lost on it.</summary>
    public static readonly Color Miss = Color.FromBytes(235, 64, 72);
    public static readonly Color MissEdge = Color.FromBytes(60, 30, 40);

    /// <summary>The demos' night sky and its lights.</summary>
    public static readonly Color Navy = Color.FromBytes(34, 58, 110);
    public static readonly Color Orange = Color.FromBytes(255, 150, 60);
    public static readonly Color Coral = Color.FromBytes(240, 96, 88);
}

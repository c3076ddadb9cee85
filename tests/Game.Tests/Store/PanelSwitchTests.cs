/*
 * Tests two components that switch objects on and off: a footer that picks a screen by name, and
 * an effect preview that picks a variant through immediate-mode buttons. The footer is called
 * directly. For the preview, a step starts it and records its buttons in world.Gui.Commands;
 * TapGui then taps a button's rectangle and steps again, and the active flags show the result.
 */
using System.Numerics;
using TempoTower.Game.Store;
using TempoTower.Runtime;

namespace TempoTower.Game.Tests.Store;

public class PanelSwitchTests
{
    /// <summary>
    /// Names match by exact case. An unknown name or null is no error but switches all five screens
    /// off.
    /// </summary>
    [Theory]
    [InlineData("Home", "Home")]
    [InlineData("Stage", "Stage")]
    [InlineData("Collection", "Collection")]
    [InlineData("Store", "Store")]
    [InlineData("Config", "Config")]
    [InlineData("store", null)]
    [InlineData("Menu", null)]
    [InlineData(null, null)]
    public void The_footer_leaves_at_most_the_named_screen_on(string? argument, string? shown)
    {
        using var world = World.CreateCurrent();
        var screens = new[] { "Home", "Stage", "Collection", "Store", "Config" }.ToDictionary(n => n, n => new GameObject(n));
        var footer = new GameObject("Footer").AddComponent<FooterScript>();
        footer.HomeObject = screens["Home"];
        footer.StageObject = screens["Stage"];
        footer.CollectionObject = screens["Collection"];
        footer.StoreObject = screens["Store"];
        footer.ConfigObject = screens["Config"];

        footer.changeObject(argument);

        Assert.Equal(shown is null ? [] : [shown], screens.Where(s => s.Value.ActiveSelf).Select(s => s.Key));
    }

    [Fact]
    public void The_effect_preview_starts_normal_and_switches_by_its_buttons()
    {
        using var world = World.CreateCurrent();
        var preview = new GameObject("Preview").AddComponent<Button_EffectPlay2>();
        preview.Normal = new GameObject("N");
        preview.Rare = new GameObject("R");
        preview.SuperRare = new GameObject("S");
        world.Step(0.02f);
        Assert.Equal([true, false, false], States(preview));
        Assert.Equal([" Normal", " Rare", " SuperRare"], world.Gui.Commands.Select(c => c.Text));

        // The test taps the component's own rectangle, so moving the button does not break it.
        TapGui(world, Button_EffectPlay2.SuperRareRect);

        Assert.Equal([false, false, true], States(preview));
    }

    /// <summary>
    /// The remaining buttons keep their places: SuperRare still answers at its own rectangle and
    /// does not move up into the gap.
    /// </summary>
    [Fact]
    public void An_unset_variant_gets_no_button_and_is_skipped()
    {
        using var world = World.CreateCurrent();
        var preview = new GameObject("Preview").AddComponent<Button_EffectPlay2>();
        preview.Normal = new GameObject("N");
        preview.SuperRare = new GameObject("S");
        world.Step(0.02f);
        Assert.Equal([" Normal", " SuperRare"], world.Gui.Commands.Select(c => c.Text));

        TapGui(world, Button_EffectPlay2.RareRect);   // where Rare's button would be: nothing there
        Assert.True(preview.Normal.ActiveSelf);
        TapGui(world, Button_EffectPlay2.SuperRareRect);
        Assert.False(preview.Normal.ActiveSelf);
        Assert.True(preview.SuperRare.ActiveSelf);
    }

    /// <summary>
    /// Reads the flags in the order Normal, Rare, SuperRare. All three variants must be set, so the
    /// test without Rare reads its objects directly.
    /// </summary>
    private static bool[] States(Button_EffectPlay2 p) => [p.Normal!.ActiveSelf, p.Rare!.ActiveSelf, p.SuperRare!.ActiveSelf];

    /// <summary>
    /// The rectangle is in GUI coordinates while taps use canvas coordinates, hence the conversion.
    /// The tap goes to the centre and is handled only in the step that follows.
    /// </summary>
    private static void TapGui(World world, Rect guiRect)
    {
        var canvas = ImmediateGui.ToCanvas(guiRect);
        world.Input.Tap(new Vector2(canvas.X + canvas.Width / 2, canvas.Y + canvas.Height / 2));
        world.Step(0.02f);
    }
}

using System.Numerics;
using static TempoTower.Runtime.UiBuilder;

namespace TempoTower.Runtime.Tests.Ui;

/// <summary>The keyboard through a screen: the focus, the main button, a window over the screen, and what a key press reaches.</summary>
public sealed class KeyboardFocusTests : IDisposable
{
    private readonly World _world = World.CreateCurrent();
    private readonly List<string> _clicks = new();
    private readonly Button _play, _shop, _settings;

    public KeyboardFocusTests()
    {
        var canvas = Canvas("Canvas");
        _play = Button(canvas, "Play", "Play", new Vector2(0, 300), new Vector2(400, 150), Color.White, () => _clicks.Add("play"));
        _play.IsMain = true;
        _shop = Button(canvas, "Shop", "Shop", new Vector2(-250, -300), new Vector2(300, 120), Color.White, () => _clicks.Add("shop"));
        _settings = Button(canvas, "Settings", "Settings", new Vector2(250, -300), new Vector2(300, 120), Color.White, () => _clicks.Add("settings"));
        new GameObject("Behind").AddComponent<KeyWatcher>();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>A script behind the screen that would act on Enter or Space too.</summary>
    private sealed class KeyWatcher : Behaviour
    {
        public static int Seen;
        protected internal override void Update()
        {
            if (GameObject.World.Input.GetKeyDown(Key.Enter) || GameObject.World.Input.GetKeyDown(Key.Space)) Seen++;
        }
    }

    private void Strike(params Key[] keys)
    {
        foreach (var k in keys)
        {
            _world.Input.StrikeKey(k);
            _world.Step(0.016f);
        }
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void Enter_or_space_presses_the_main_button_and_nothing_behind_it_sees_the_key(Key key)
    {
        KeyWatcher.Seen = 0;
        Strike(key);
        Assert.Equal(["play"], _clicks);
        Assert.Equal(0, KeyWatcher.Seen);
    }

    [Fact]
    public void Without_a_button_to_press_the_key_goes_on_to_the_scripts()
    {
        KeyWatcher.Seen = 0;
        _play.IsMain = false;
        Strike(Key.Enter);
        Assert.Empty(_clicks);
        Assert.Equal(1, KeyWatcher.Seen);
    }

    [Theory]
    // The first move lands on the main button; Tab then goes on in reading order and round.
    [InlineData(new[] { Key.Tab }, "Play")]
    [InlineData(new[] { Key.Tab, Key.Tab }, "Shop")]
    [InlineData(new[] { Key.Tab, Key.Tab, Key.Tab, Key.Tab }, "Play")]
    // Arrows go the way they point.
    [InlineData(new[] { Key.Down, Key.Down }, "Shop")]
    [InlineData(new[] { Key.Down, Key.Down, Key.Right }, "Settings")]
    [InlineData(new[] { Key.Down, Key.Down, Key.Right, Key.Up }, "Play")]
    [InlineData(new[] { Key.Down, Key.Left }, "Play")] // nothing to the left: it stays
    public void Tab_and_the_arrows_move_a_visible_focus_and_enter_presses_it(Key[] moves, string expected)
    {
        Strike(moves);
        var focused = _world.Ui.KeyFocused;
        Assert.Equal(expected, focused?.GameObject.Name);
        // Shown: a frame just around the focused button.
        var ring = _world.Ui.KeyFocusRing!;
        var top = ring.Transform.Find("Top")!.GetComponent<RectTransform>()!.CanvasRect;
        var bottom = ring.Transform.Find("Bottom")!.GetComponent<RectTransform>()!.CanvasRect;
        var button = focused!.GetComponent<RectTransform>()!.CanvasRect;
        Assert.InRange(top.Y - (button.Y + button.Height), 0f, 20f);
        Assert.InRange(button.Y - (bottom.Y + bottom.Height), 0f, 20f);
        Assert.True(top.Width > button.Width);
        Strike(Key.Enter);
        Assert.Equal([expected.ToLowerInvariant()], _clicks);
    }

    [Fact]
    public void A_window_over_the_screen_has_the_keys_to_itself()
    {
        var window = Canvas("Window", 10);
        Fill(window, "Dim").AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.5f);
        var yes = Button(window, "Yes", "Yes", new Vector2(-200, 0), new Vector2(300, 120), Color.White, () => _clicks.Add("yes"));
        yes.IsMain = true;
        Button(window, "No", "No", new Vector2(200, 0), new Vector2(300, 120), Color.White, () => _clicks.Add("no"));
        Strike(Key.Tab, Key.Tab);
        Assert.Equal("No", _world.Ui.KeyFocused?.GameObject.Name);
        Strike(Key.Tab);
        Assert.Equal("Yes", _world.Ui.KeyFocused?.GameObject.Name);

        // Gone again: the focus lets go of its button, and the screen's main button is the main one again.
        EngineObject.Destroy(window);
        _world.Step(0.016f);
        Assert.Null(_world.Ui.KeyFocused);
        Strike(Key.Enter);
        Assert.Equal(["play"], _clicks);
    }

    [Fact]
    public void The_pointer_takes_the_focus_away()
    {
        Strike(Key.Tab);
        Assert.NotNull(_world.Ui.KeyFocused);
        _world.Input.Tap(new Vector2(5, 5));
        _world.Step(0.016f);
        Assert.Null(_world.Ui.KeyFocused);
        Assert.Null(_world.Ui.KeyFocusRing);
    }
}

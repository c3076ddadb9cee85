using TempoTower.Desktop.Platform;
using TempoTower.Runtime;

namespace TempoTower.Desktop.Tests;

/// <summary>How one frame of a key, as the window saw it, reaches the game.</summary>
public sealed class InputTests : IDisposable
{
    private readonly World _world = World.CreateCurrent();

    public void Dispose() => _world.Dispose();

    [Theory]
    // A tap quicker than a frame: pressed and already up, still one key down for the drop.
    [InlineData(false, true, false, false, true, false)]
    // Pressed and held: down this frame and held on.
    [InlineData(false, true, false, true, true, true)]
    // Held from before: held, no new down.
    [InlineData(true, false, false, true, false, true)]
    // Let go: neither.
    [InlineData(true, false, false, false, false, false)]
    // Let go and struck again between two frames: a new down.
    [InlineData(true, true, false, true, true, true)]
    // The repeat of a held Space is no new press.
    [InlineData(true, false, true, true, false, true)]
    public void A_key_frame_gives_the_game_its_press_and_hold(bool heldBefore, bool pressed, bool repeated, bool down, bool keyDown, bool held)
    {
        var input = Input(Key.Space, heldBefore);

        RaylibInput.FeedKey(input, Key.Space, pressed, repeated, down);

        Assert.Equal(keyDown, input.GetKeyDown(Key.Space));
        Assert.Equal(held, input.GetKey(Key.Space));
    }

    [Fact]
    public void A_held_backspace_repeats_as_new_presses()
    {
        var input = Input(Key.Backspace, heldBefore: true);
        RaylibInput.FeedKey(input, Key.Backspace, pressed: false, repeated: true, down: true);
        Assert.True(input.GetKeyDown(Key.Backspace));
        Assert.True(input.GetKey(Key.Backspace));
    }

    /// <summary>The world's input at the start of a frame, the key held since the frame before or not at all.</summary>
    private InputState Input(Key key, bool heldBefore)
    {
        if (heldBefore)
        {
            _world.Input.PressKey(key);
            _world.Step(0f);
            Assert.True(_world.Input.GetKey(key));
            Assert.False(_world.Input.GetKeyDown(key));
        }
        return _world.Input;
    }
}

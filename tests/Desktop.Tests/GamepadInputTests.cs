using TempoTower.Desktop.Platform;
using TempoTower.Runtime;

namespace TempoTower.Desktop.Tests;

public sealed class GamepadInputTests
{
    [Theory]
    [InlineData(0f, 0f, null, null)]
    [InlineData(0.5f, 0f, null, null)]          // not far enough yet
    [InlineData(0.8f, 0.1f, null, Key.Right)]
    [InlineData(-0.9f, 0.2f, null, Key.Left)]
    [InlineData(0.1f, -0.7f, null, Key.Up)]     // the pad's y grows downward
    [InlineData(0.2f, 0.95f, null, Key.Down)]
    [InlineData(0.7f, 0.7f, null, Key.Right)]   // a diagonal takes the first axis
    [InlineData(0.4f, 0f, Key.Right, Key.Right)] // held until let back under the lower mark
    [InlineData(0.2f, 0f, Key.Right, null)]
    [InlineData(0f, 0.8f, Key.Right, Key.Right)] // swung round without letting go: still the first arrow
    public void The_stick_is_an_arrow_once_pushed_out_and_until_let_back(float x, float y, Key? held, Key? expected)
    {
        Assert.Equal(expected, GamepadInput.StickKey(x, y, held));
    }
}

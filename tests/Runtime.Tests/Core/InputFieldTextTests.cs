/*
 * Checks how an InputField limits and edits text holding characters that take two UTF-16 units,
 * such as an emoji. The constructor builds a focused field under a canvas in a fresh world, and
 * Dispose ends that world after each case.
 */
namespace TempoTower.Runtime.Tests.Core;

public class InputFieldTextTests : IDisposable
{
    private readonly World _world = World.CreateCurrent();
    private readonly InputField _field;

    public InputFieldTextTests()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var go = new GameObject("Name");
        go.Transform.SetParent(canvas.Transform);
        go.AddComponent<RectTransform>();
        _field = go.AddComponent<InputField>();
        // The limit counts UTF-16 units, so an emoji uses up two of the four.
        _field.CharacterLimit = 4;
        _field.Focus();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Typing needs a frame: the text goes to the world's input, and the step lets the field take
    /// it in.
    /// </summary>
    private void TypeFrame(string text)
    {
        _world.Input.Type(text);
        _world.Step(0.016f);
    }

    [Theory]
    [InlineData("abc😀", "abc")]        // the emoji would need units 4 and 5
    [InlineData("ab😀x", "ab😀")]
    [InlineData("ななしさん", "ななしさ")]
    public void Typed_text_stops_at_the_limit_without_splitting_a_character(string typed, string expected)
    {
        TypeFrame(typed);
        Assert.Equal(expected, _field.Content);
    }

    [Fact]
    public void A_stray_half_of_a_pair_is_dropped()
    {
        // The two halves are kept apart by "b", so neither forms a character.
        TypeFrame("a" + (char)0xD83D + "b" + (char)0xDC00);
        Assert.Equal("ab", _field.Content);
    }

    [Fact]
    public void Text_set_in_code_is_cut_before_a_pair_that_the_limit_would_split()
    {
        // Five units: a plain cut at four would leave half the emoji, so three remain.
        _field.Content = "abc😀";
        Assert.Equal("abc", _field.Content);
        _field.Content = "ab😀";
        Assert.Equal("ab😀", _field.Content);
    }

    [Fact]
    public void Backspace_removes_a_whole_character()
    {
        TypeFrame("a😀");
        _world.Input.StrikeKey(Key.Backspace);
        _world.Step(0.016f);
        Assert.Equal("a", _field.Content);
    }
}

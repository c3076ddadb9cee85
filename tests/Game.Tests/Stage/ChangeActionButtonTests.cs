/*
 * Checks that ChangeActionButton shows the action button of a numbered stage and runs the stage
 * clock's label. The constructor wires six hidden buttons to the component's fields by hand. Tests
 * set the stage name or the clock flag in the globals, call change, and step the world so that the
 * label updates.
 */
using TempoTower.Game.Stage;
using TempoTower.Runtime;

namespace TempoTower.Game.Tests.Stage;

public sealed class ChangeActionButtonTests : IDisposable
{
    private readonly StageFixture _f = new();
    private readonly ChangeActionButton _buttons;
    private readonly GameObject[] _stageButtons;
    private readonly GameObject _tutorialButton;

    public ChangeActionButtonTests()
    {
        _buttons = _f.Add<ChangeActionButton>("Canvas/PlayCanvas/ActionButtons");
        _stageButtons = Enumerable.Range(1, 5).Select(i => Button($"Stage{i}Button")).ToArray();
        _tutorialButton = Button("TutorialButton");
        _buttons.stage1_action_btn = _stageButtons[0];
        _buttons.stage2_action_btn = _stageButtons[1];
        _buttons.stage3_action_btn = _stageButtons[2];
        _buttons.stage4_action_btn = _stageButtons[3];
        _buttons.stage5_action_btn = _stageButtons[4];
        _buttons.tutorial_action_btn = _tutorialButton;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Buttons start hidden, so an active one after change was shown by the component.
    /// </summary>
    private GameObject Button(string name)
    {
        var go = _f.Make("Canvas/PlayCanvas/ActionButtons/" + name);
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// A button number of 0 matches no index, so those rows expect all five stage buttons to stay
    /// hidden. The match is on the whole name: Stage2_Free does not show the button of Stage2.
    /// </summary>
    [Theory]
    [InlineData("Stage3", 3)]
    [InlineData("Stage1", 1)]
    [InlineData("Stage5", 5)]
    [InlineData("Stage2_Free", 0)]
    [InlineData("Tutorial", 0)]
    [InlineData("", 0)]
    public void Only_the_numbered_stage_gets_its_button_and_the_clock_always_starts(string stage, int button)
    {
        _f.Globals.GetFsmString("local_stage_name").Value = stage;

        _buttons.change();

        for (int i = 0; i < 5; i++) Assert.Equal(i + 1 == button, _stageButtons[i].ActiveSelf);
        Assert.False(_tutorialButton.ActiveSelf);
        Assert.True(_f.Bool("On_timeflg"));
    }

    /// <summary>
    /// Seconds are cut, not rounded: 9.99 shows "09". Two digits is a minimum, so 125.4 shows
    /// "125".
    /// </summary>
    [Theory]
    [InlineData(0f, "00")]
    [InlineData(0.5f, "00")]
    [InlineData(9.99f, "09")]
    [InlineData(10f, "10")]
    [InlineData(125.4f, "125")]
    public void Time_is_shown_in_whole_seconds_with_two_digits_at_least(float seconds, string text) =>
        Assert.Equal(text, ChangeActionButton.Format(seconds));

    [Fact]
    public void The_label_pauses_with_the_flag_but_the_time_runs_on()
    {
        var label = _f.Add<Text>("Canvas/PlayCanvas/TimeText/time");
        _buttons.change();
        _f.Step(50, 0.25f);                   // 12.5 s
        Assert.Equal("12", label.Content);

        _f.Globals.GetFsmBool("On_timeflg").Value = false;
        // Five more seconds pass while the flag is off; the label holds still but the time behind
        // it reaches 17.5.
        _f.Step(20, 0.25f);
        Assert.Equal("12", label.Content);

        _f.Globals.GetFsmBool("On_timeflg").Value = true;
        _f.Step();
        // One further step brings the time to about 17.6, so the paused seconds appear at once.
        Assert.Equal("17", label.Content);
    }

    [Fact]
    public void A_label_added_later_is_served_and_counts_from_the_first_update()
    {
        _f.Step(30, 0.1f);                    // updating before change: the clock counts already
        _buttons.change();
        _f.Step(10, 0.1f);
        // A missing label is not an error. The component keeps looking, which is why the label
        // added below is picked up on the next step.
        Assert.Null(_buttons._timetxt_obj);

        var label = _f.Add<Text>("Canvas/PlayCanvas/TimeText/time");
        _f.Step();

        // 30 + 10 + 1 steps of 0.1 s make about 4.1 s, counted although there was no label and, at
        // first, no call to change.
        Assert.Equal("04", label.Content);
        Assert.Same(label, _buttons._timetxt_obj);
    }
}

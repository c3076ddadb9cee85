using System.Numerics;
using TempoTower.Game.Scenes.Menu;
using TempoTower.Runtime;
using static TempoTower.Game.Scenes.Palette;
using static TempoTower.Game.Scenes.Play.PlayUi;
using static TempoTower.Runtime.UiBuilder;

namespace TempoTower.Game.Scenes.Play;

/// <summary>The pause screen's parts: the screen itself and the quit question over it.</summary>
public sealed record PlayPauseParts(GameObject Root, GameObject Question, Button Resume, Button Retry, Button Quit, Button Yes, Button No);

/// <summary>
/// Builds the pause screen on a canvas of its own above the HUD and the result boards: a dimmed
/// stage, the word "Paused", three buttons, and the question before quitting. Hidden until paused.
/// </summary>
public static class PlayPauseBuilder
{
    public static PlayPauseParts Build()
    {
        var canvas = Canvas("PauseCanvas", 20);
        var root = Fill(canvas, "Pause");
        // Covers the whole stage: a tap on the dimmed stage reaches no button under it.
        root.AddComponent<Image>().Color = Color.FromBytes(20, 30, 60, 170);
        Panel(root, "Card", new Vector2(0, 0), new Vector2(800, 1000), Board, 50f).RaycastTarget = false;
        var title = Localized(Label(root, "Title", "", new Vector2(0, 360), new Vector2(700, 140), 96, Ink), "pause_title");
        title.Bold = true;
        var resume = MenuUi.LocalButton(root, "ResumeButton", "pause_resume", new Vector2(0, 140), new Vector2(560, 140), Palette.Leaf, fontSize: 60);
        resume.IsMain = true;
        var retry = MenuUi.LocalButton(root, "RetryButton", "result_retry", new Vector2(0, -60), new Vector2(560, 120), Palette.Sky, fontSize: 52);
        var quit = MenuUi.LocalButton(root, "QuitButton", "pause_quit", new Vector2(0, -240), new Vector2(560, 120), Palette.Berry, fontSize: 52);
        Localized(Label(root, "Keys", "", new Vector2(0, -400), new Vector2(720, 60), 34, Ink), "pause_keys");

        var question = Fill(root, "Question");
        question.AddComponent<Image>().Color = Color.FromBytes(20, 30, 60, 120);
        Panel(question, "Card", new Vector2(0, 0), new Vector2(860, 560), Board, 50f).RaycastTarget = false;
        var ask = Localized(Label(question, "Text", "", new Vector2(0, 110), new Vector2(780, 220), 54, Ink), "pause_quit_question");
        ask.Wrap = true;
        var yes = MenuUi.LocalButton(question, "YesButton", "dialog_yes", new Vector2(-190, -150), new Vector2(320, 120), Palette.Berry, fontSize: 52);
        yes.IsMain = true;
        var no = MenuUi.LocalButton(question, "NoButton", "dialog_no", new Vector2(190, -150), new Vector2(320, 120), Palette.Grey, fontSize: 52);
        question.SetActive(false);
        root.SetActive(false);
        return new PlayPauseParts(root, question, resume, retry, quit, yes, no);
    }
}

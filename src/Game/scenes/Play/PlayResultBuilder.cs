using System.Numerics;
using TempoTower.Game.Scenes.Menu;
using TempoTower.Game.Store;
using TempoTower.Runtime;
using static TempoTower.Game.Scenes.Palette;
using static TempoTower.Game.Scenes.Play.PlayUi;
using static TempoTower.Runtime.UiBuilder;

namespace TempoTower.Game.Scenes.Play;

/// <summary>The two result boards' parts the stage scripts show and fill.</summary>
/// <param name="Judgement">"Canvas/GameClear": outcome, result bird and the counts; the result machine and the scoring sit on it.</param>
/// <param name="Treasure">"Canvas/GameClear_new": the bonuses, the total, the gold and the two buttons.</param>
/// <param name="ScoreRows">The treasure board's bonus rows, total and gold: a cleared stage's scoring, hidden on a game over.</param>
/// <param name="NoBonus">Said on a game over in their place: a stage not cleared earns no bonus and no gold.</param>
/// <param name="Medal">The medal's name under the result bird.</param>
/// <param name="Reason">Why a stage was lost: what ended it and the score against the clear point.</param>
/// <param name="VideoBonus">Shown when the rewarded video's double points applied to the stage.</param>
/// <param name="Found">The treasure the clear's report awarded: its picture and the announcement.</param>
/// <param name="Watch">Plays the stage just played again from its replay.</param>
public sealed record PlayResultParts(GameObject Judgement, GameObject Treasure, Text Title, Text Great, Text Good, Text Miss, Text Score,
    Button Retry, Button Leave, GameObject[] ScoreRows, GameObject NoBonus, Text Medal, Text Reason, Text VideoBonus, GameObject Found, Image FoundPicture,
    Button Watch);

/// <summary>Builds the result boards on the HUD's canvas, both hidden until the stage ends.</summary>
public static class PlayResultBuilder
{
    public static PlayResultParts Build(GameObject canvas)
    {
        // The judgement board: outcome, the result bird and the counts.
        var clear = Fill(canvas, "GameClear");
        var dim = clear.AddComponent<Image>();
        dim.Color = Color.FromBytes(20, 30, 60, 150);
        var card = Panel(clear, "Card", new Vector2(0, 430), new Vector2(940, 900), Board, 50f);
        card.RaycastTarget = false;
        var title = Label(clear, "Title", "", new Vector2(0, 800), new Vector2(900, 120), 84, Color.FromBytes(235, 90, 60));
        title.Bold = true;
        // Its key is the outcome's, chosen when the board is filled.
        title.GameObject.AddComponent<LocalizedText>();
        title.Outline = Color.White;
        Picture(clear, "FlyBird", TextureSpriteOf("Main/01_bird_normal_800px"), new Vector2(-220, 430), new Vector2(380, 380));
        // Its medal colours are loaded with the board, so their pictures go up to the screen with
        // the scene instead of in the frame the board opens (a large picture costs over 10 ms there).
        foreach (var path in Stage.CalculateScore.MedalBirds) Resources.Load<Texture2D>(path);
        var great = Count(clear, "great", 580, Color.FromBytes(235, 120, 40));
        var good = Count(clear, "good", 490, Color.FromBytes(70, 150, 220));
        var miss = Count(clear, "miss", 400, Color.FromBytes(120, 120, 130));
        var score = Label(clear, "score", "", new Vector2(220, 290), new Vector2(440, 90), 58, Ink, TextAnchor.MiddleLeft);
        score.Bold = true;
        var notice = Localized(Label(clear, "txt_hiscore_update", "", new Vector2(0, 130), new Vector2(700, 80), 52, Color.FromBytes(240, 70, 90)), "result_new_best");
        notice.Bold = true;
        notice.GameObject.SetActive(false);
        var medal = Label(clear, "Medal", "", new Vector2(-220, 215), new Vector2(400, 64), 46, Ink);
        medal.Bold = true;
        medal.Wrap = false;
        var video = Localized(Label(clear, "VideoBonus", "", new Vector2(220, 215), new Vector2(420, 56), 34, Palette.Berry), "result_video_bonus");
        video.Bold = true;
        video.GameObject.SetActive(false);
        var reason = Label(clear, "Reason", "", new Vector2(0, 150), new Vector2(860, 150), 44, Palette.Miss);
        reason.Bold = true;
        reason.Wrap = true;
        var found = Panel(clear, "Found", new Vector2(0, 40), new Vector2(860, 120), Palette.Gold with { A = 0.35f }, 40f);
        found.RaycastTarget = false;
        var foundPicture = Picture(found.GameObject, "Picture", null, new Vector2(-330, 0), new Vector2(110, 110));
        Localized(Label(found.GameObject, "Text", "", new Vector2(60, 0), new Vector2(640, 90), 48, Ink), "result_treasure_won").Bold = true;
        found.GameObject.SetActive(false);
        clear.SetActive(false);

        // The treasure board: treasure, time and stamina bonuses, the total and the gold.
        var board = Fill(canvas, "GameClear_new");
        var scoreBoard = Panel(board, "ScoreBoard", new Vector2(0, -440), new Vector2(940, 760), Cream, 50f);
        scoreBoard.RaycastTarget = false;
        var inner = Fill(scoreBoard.GameObject, "Inner", 30f);
        var rows = new List<GameObject>
        {
            Row(inner, "お宝スコア", "result_treasure_bonus", "otakara_score_text", 300),
            Row(inner, "時間", "result_time_bonus", "time_score_text", 200),
            Row(inner, "体力", "result_stamina_bonus", "miss_score_text", 100),
            Row(inner, "All_SCORE", "result_total", "all_score_text", -10, big: true),
        };
        var goldImage = Panel(inner, "GoldImage", new Vector2(-200, -120), new Vector2(300, 70), Palette.Gold, 35f);
        goldImage.RaycastTarget = false;
        Localized(Label(goldImage.GameObject, "caption", "", new Vector2(-80, 0), new Vector2(120, 60), 36, Ink), "store_gold").Bold = true;
        Label(goldImage.GameObject, "GoldScore", "0", new Vector2(60, 0), new Vector2(140, 60), 44, Ink).Bold = true;
        rows.Add(goldImage.GameObject);
        var noBonus = Localized(Label(inner, "NoBonus", "", new Vector2(0, 150), new Vector2(840, 200), 48, Ink), "result_no_bonus");
        noBonus.Wrap = true;
        noBonus.GameObject.SetActive(false);
        var neko = Picture(inner, "NekoImage", UiSprite("Result/NekoImage"), new Vector2(280, -120), new Vector2(150, 150));
        neko.GameObject.SetActive(false);
        var retry = MenuUi.LocalButton(inner, "RetryButton", "result_retry", new Vector2(-290, -260), new Vector2(270, 110), Palette.Leaf, fontSize: 40);
        retry.IsMain = true;
        var watch = MenuUi.LocalButton(inner, "WatchButton", "result_watch", new Vector2(0, -260), new Vector2(270, 110), Palette.Navy, fontSize: 36);
        var leave = ButtonSound.Set(MenuUi.LocalButton(inner, "LeaveButton", "result_back", new Vector2(290, -260), new Vector2(270, 110), Palette.Berry, fontSize: 40), Stage.ActionSounds.Back);
        board.SetActive(false);

        return new PlayResultParts(clear, board, title, great, good, miss, score, retry, leave, rows.ToArray(), noBonus.GameObject,
            medal, reason, video, found.GameObject, foundPicture, watch);
    }

    private static Text Count(GameObject board, string name, float y, Color color)
    {
        var label = Label(board, name, "", new Vector2(220, y), new Vector2(420, 80), 52, color, TextAnchor.MiddleLeft);
        label.Bold = true;
        return label;
    }

    private static GameObject Row(GameObject inner, string name, string captionKey, string valueName, float y, bool big = false)
    {
        var row = Node(inner, name, new Vector2(0, y), new Vector2(840, 90));
        if (big) Panel(row, "back", Vector2.Zero, new Vector2(840, 96), Color.FromBytes(255, 226, 160), 30f).RaycastTarget = false;
        Localized(Label(row, "caption", "", new Vector2(-200, 0), new Vector2(420, 80), big ? 52 : 44, Ink, TextAnchor.MiddleLeft), captionKey).Bold = big;
        var value = Label(row, valueName, "0", new Vector2(220, 0), new Vector2(380, 80), big ? 60 : 48, Ink, TextAnchor.MiddleRight);
        value.Bold = true;
        return row;
    }
}

/*
 * Checks the two result boards that CalculateScore fills: Calculate for the treasure board and
 * StartCalculate for the judgement board. The constructor builds the labels, pictures, clip and
 * result machine, and puts a recording saver in place of the default one. Tests set the global
 * counters first, call one board method, then read the labels, the machine's strings, the globals
 * and the saver. PrepareTexts can make the treasure board's texts ahead of Calculate, which may
 * use them only while the figures behind them are unchanged.
 */
using TempoTower.Game.Stage;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Tests.Stage;

public sealed class CalculateScoreTests : IDisposable
{
    /// <summary>
    /// Label paths in the tests are relative to this prefix, both where the constructor makes the
    /// labels and where Label looks them up.
    /// </summary>
    private const string Inner = "Canvas/GameClear_new/ScoreBoard/Inner/";
    private readonly StageFixture _f = new();
    private readonly StateMachine _machine;
    private readonly CalculateScore _score;
    private readonly GameObject _neko;
    private readonly Image _bird;
    private readonly GameObject _notice;
    private readonly RecordingSaver _saver = new();

    /// <summary>
    /// Keeps each score it is given in order, so a test can tell no save from one save, and one
    /// save from a repeated one.
    /// </summary>
    private sealed class RecordingSaver : IHighScoreSaver
    {
        public List<int> Saved { get; } = new();
        public void SaveHighScore(int score) => Saved.Add(score);
    }

    public CalculateScoreTests()
    {
        // The three thresholds at which the result bird changes colour; the bird test steps across
        // each of them.
        _f.WriteSettings(("Stage1", 1000, 2000, 3000));
        foreach (var t in new[] { "02_bird_bronze_800px", "03_bird_silver_800px", "04_bird_gold_800px", "01_bird_normal" }) _f.WriteTexture("Main/" + t);
        _f.WriteClip("music/effect/You Win (1)", 1f);
        foreach (var label in new[] { "お宝スコア/otakara_score_text", "時間/time_score_text", "体力/miss_score_text", "All_SCORE/all_score_text", "GoldImage/GoldScore" })
            _f.Add<Text>(Inner + label);
        _neko = _f.Make(Inner + "NekoImage");
        // Hidden at the start, so the treasure board test can tell that the board itself shows it
        // when _HATIWARE_ON is set.
        _neko.SetActive(false);
        _bird = _f.Add<Image>("Canvas/GameClear/FlyBird");
        _bird.Sprite = _f.World.Resources.Load<Sprite>("Main/01_bird_normal");
        _notice = _f.Make("Canvas/GameClear/txt_hiscore_update");
        // Hidden at the start, so an active notice after a calculation proves that a new best was
        // announced.
        _notice.SetActive(false);
        _machine = _f.Machine("Result");
        GameVariables.DeclareResultMachine(_machine.Variables);
        _score = _f.Add<CalculateScore>("Result Board");
        _score.fsm = _machine;
        _score.highScoreSaver = _saver;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Reads what the player would see. A missing label fails here with a null reference instead of
    /// passing as an empty text.
    /// </summary>
    private string Label(string path) => _f.World.Find(Inner + path)!.GetComponent<Text>()!.Content;
    private string Str(string name) => _machine.Variables.GetFsmString(name).Value;

    /// <summary>
    /// Sets the figures the treasure board reads and runs it. Stamina left is power minus used, so
    /// 10 and 3 leave 7, worth 7000 points.
    /// </summary>
    private void Board(int treasures, int seconds, float power, float used, bool hatiware = false)
    {
        _f.Globals.GetFsmInt("clear_otakara_num").Value = treasures;
        _f.Globals.GetFsmInt("score_time_int").Value = seconds;
        _f.Globals.GetFsmFloat("Power").Value = power;
        _f.Globals.GetFsmFloat("Power_val").Value = used;
        _f.Globals.GetFsmBool("_HATIWARE_ON").Value = hatiware;
        _f.Globals.GetFsmInt("ALL_SCORE").Value = 123456;    // the judgement's score is replaced, not added
        _score.Calculate();
    }

    /// <summary>
    /// The texts made as play ends are the board's only while its figures still stand: a figure
    /// that moved before the board opened is shown as it is then.
    /// </summary>
    [Theory]
    [InlineData("nothing", "10000", "5000 +50%", "7000", 22000)]
    [InlineData("the stamina spent", "10000", "5000 +50%", "6000", 21000)]
    [InlineData("the treasures", "15000", "7500 +50%", "7000", 29500)]
    [InlineData("the time", "10000", "10000 +100%", "7000", 27000)]
    public void Texts_made_as_play_ends_are_shown_while_their_figures_stand(string changed, string treasure, string time, string stamina, int total)
    {
        _f.Globals.GetFsmInt("clear_otakara_num").Value = 2;
        _f.Globals.GetFsmInt("score_time_int").Value = 45;
        _f.Globals.GetFsmFloat("Power").Value = 10f;
        _f.Globals.GetFsmFloat("Power_val").Value = 3f;
        // The texts are made for 2 treasures, 45 seconds and 7 stamina left, before any figure is
        // changed below.
        _score.PrepareTexts("", "", "");
        // The wait has to end before the figures move. Otherwise the texts could be made from the
        // new figures, and the test would not show that stale ones are replaced.
        Assert.True(_score.WaitForTexts(TimeSpan.FromSeconds(10)));
        // The row "nothing" matches no case and leaves the prepared texts valid. With 3 treasures
        // the time bonus moves too, because it is a share of the treasure points: 15000 + 7500 +
        // 7000 = 29500.
        switch (changed)
        {
            case "the stamina spent": _f.Globals.GetFsmFloat("Power_val").Value = 4f; break;
            case "the treasures": _f.Globals.GetFsmInt("clear_otakara_num").Value = 3; break;
            case "the time": _f.Globals.GetFsmInt("score_time_int").Value = 20; break;
        }

        _score.Calculate();

        Assert.Equal((treasure, time, stamina, GameText.Int(total)),
            (Label("お宝スコア/otakara_score_text"), Label("時間/time_score_text"), Label("体力/miss_score_text"), Label("All_SCORE/all_score_text")));
        // The stored score must agree with the label, whether or not the prepared texts were used.
        Assert.Equal(total, _f.Int("ALL_SCORE"));
    }

    /// <summary>
    /// Two treasures give 10000, 45 seconds add half of that, and 7 stamina left adds 7000, in
    /// total 22000. With _HATIWARE_ON the total is multiplied by 1.3, giving 28600, while the three
    /// part labels stay as they were.
    /// </summary>
    [Theory]
    [InlineData(false, 22000)]
    [InlineData(true, 28600)]
    public void The_treasure_board_adds_treasure_time_and_stamina(bool hatiware, int total)
    {
        Board(2, 45, 10f, 3f, hatiware);

        Assert.Equal("10000", Label("お宝スコア/otakara_score_text"));
        Assert.Equal("5000 +50%", Label("時間/time_score_text"));
        Assert.Equal("7000", Label("体力/miss_score_text"));
        Assert.Equal(GameText.Int(total), Label("All_SCORE/all_score_text"));
        Assert.Equal("100", Label("GoldImage/GoldScore"));
        Assert.Equal(total, _f.Int("ALL_SCORE"));
        Assert.Equal(GameText.Int(total), Str("str_all_score"));
        Assert.Equal("7", Str("str_power_left"));
        Assert.Equal("100", Str("str_get_gold"));
        Assert.Equal(hatiware, _neko.ActiveSelf);
    }

    /// <summary>
    /// The bonus is 100% of the treasure points below 30 seconds, 50% below 60, 25% below 120 and
    /// nothing from 120 on. One treasure at 70 seconds gives 5000 x 0.25 = 1250. At 0% the label
    /// drops the amount, but with no treasure it still shows "0 +100%".
    /// </summary>
    [Theory]
    [InlineData(2, 0, "10000 +100%", 10000)]
    [InlineData(2, 29, "10000 +100%", 10000)]
    [InlineData(2, 30, "5000 +50%", 5000)]
    [InlineData(2, 59, "5000 +50%", 5000)]
    [InlineData(2, 60, "2500 +25%", 2500)]
    [InlineData(2, 119, "2500 +25%", 2500)]
    [InlineData(2, 120, "0%", 0)]
    [InlineData(1, 70, "1250 +25%", 1250)]
    [InlineData(1, 45, "2500 +50%", 2500)]
    [InlineData(0, 10, "0 +100%", 0)]
    public void The_time_bonus_shrinks_with_the_stage_time(int treasures, int seconds, string label, int bonus)
    {
        // Power and used are equal, so no stamina points enter the total.
        Board(treasures, seconds, 10f, 10f);

        Assert.Equal(label, Label("時間/time_score_text"));
        Assert.Equal(treasures * 5000 + bonus, _f.Int("ALL_SCORE"));
    }

    [Fact]
    public void Stamina_left_keeps_its_fraction()
    {
        // No treasure and 200 seconds leave only stamina in the score: 10 - 2.5 = 7.5, times 1000.
        Board(0, 200, 10f, 2.5f);

        Assert.Equal("7.5", Str("str_power_left"));
        Assert.Equal("7500", Label("体力/miss_score_text"));
        Assert.Equal(7500, _f.Int("ALL_SCORE"));
    }

    /// <summary>
    /// A threshold belongs to the colour it opens: 1999 is still bronze and 2000 is silver.
    /// </summary>
    [Theory]
    [InlineData(999, "01_bird_normal")]
    [InlineData(1000, "02_bird_bronze_800px")]
    [InlineData(1999, "02_bird_bronze_800px")]
    [InlineData(2000, "03_bird_silver_800px")]
    [InlineData(2999, "03_bird_silver_800px")]
    [InlineData(3000, "04_bird_gold_800px")]
    public void The_result_bird_shows_the_colour_reached(int score, string texture)
    {
        _f.Globals.GetFsmInt("ALL_SCORE").Value = score;

        _score.StartCalculate();

        Assert.Equal(texture, _bird.Sprite!.Texture.Name);
    }

    [Fact]
    public void The_judgement_board_publishes_counts_and_plays_the_fanfare()
    {
        _f.Globals.GetFsmInt("GREAT_SCORE").Value = 7;
        _f.Globals.GetFsmInt("GOOD_SCORE").Value = 3;
        _f.Globals.GetFsmInt("MISS_SCORE").Value = 1;
        _f.Globals.GetFsmInt("ALL_SCORE").Value = 2600;

        _score.StartCalculate();

        Assert.Equal(("7", "3", "1", "2600"), (Str("str_great"), Str("str_good"), Str("str_miss"), Str("str_all_score")));
        var played = Assert.Single(_f.Audio.Played);
        Assert.Equal(("You Win (1)", 1f), (played.ClipName, played.Volume));
        Assert.NotNull(_f.World.Find("celarsound"));
        // Twelve steps of 0.1 s outlast the one-second clip, after which the object that played it
        // must be gone.
        _f.Step(12);
        Assert.Null(_f.World.Find("celarsound"));
    }

    /// <summary>
    /// The score must be strictly above the best, and a missing best counts as 0. A first score of
    /// 0 is therefore not saved, but a first score of 1 is.
    /// </summary>
    [Theory]
    [InlineData(null, 0, false)]
    [InlineData(null, 1, true)]
    [InlineData(500, 500, false)]
    [InlineData(500, 499, false)]
    [InlineData(500, 501, true)]
    public void Only_a_score_above_the_best_is_saved(int? best, int score, bool saved)
    {
        if (best is int b) _f.World.Prefs.SetInt("current_highscore", b);
        _f.Globals.GetFsmInt("ALL_SCORE").Value = score;

        _score.StartCalculate();

        Assert.Equal(saved ? [score] : [], _saver.Saved);
        Assert.Equal(saved, _notice.ActiveSelf);
        Assert.Contains($"current_score={score},objscore={best ?? 0}", _f.Diagnostics);
        Assert.Equal(saved, _f.Diagnostics.Contains($"update highscore {score}"));
        // The board reads the stored best but does not write it; passing the new score on is the
        // saver's part.
        Assert.Equal(best ?? 0, _f.World.Prefs.GetInt("current_highscore"));
    }

    [Fact]
    public void By_default_a_new_best_goes_to_the_ranking_of_the_account()
    {
        var board = _f.Add<CalculateScore>("Default Board");
        _f.Globals.GetFsmInt("ALL_SCORE").Value = 10;

        board.StartCalculate();

        // No account identifier exists in this world yet, so the ranking refuses and says so.
        Assert.Contains(_f.Log.Messages(LogLevel.Warning), m => m.Contains("the high score is not saved to the ranking"));
    }

    [Fact]
    public void A_missing_notice_and_a_missing_ranking_do_not_stop_the_board()
    {
        // With both the notice and the saver gone, a score that beats the best still goes through
        // the new-best path. The score text must be published all the same.
        EngineObject.Destroy(_notice);
        _score.highScoreSaver = null;
        _f.Globals.GetFsmInt("ALL_SCORE").Value = 10;

        _score.StartCalculate();

        Assert.Contains(_f.Log.Messages(LogLevel.Warning), m => m.Contains("high score is not saved"));
        Assert.Equal("10", Str("str_all_score"));
    }
}

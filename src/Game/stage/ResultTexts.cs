using System.Globalization;

namespace TempoTower.Game.Stage;

/// <summary>The figures a result board is filled from, as the play left them at its end.</summary>
/// <param name="Treasures">Treasures reached ("clear_otakara_num").</param>
/// <param name="Seconds">The stage's time in whole seconds.</param>
/// <param name="Power">The stamina the stage gave.</param>
/// <param name="PowerVal">The stamina spent.</param>
/// <param name="Cat">The lucky cat was on.</param>
/// <param name="Judged">The score the judgements earned (the stage score before the board adds its bonuses).</param>
/// <param name="ClearPoint">The score that clears the stage.</param>
/// <param name="ReasonFormat">The language's line of a lost stage's score against the clear point.</param>
/// <param name="StaminaCause">The language's line of a stage lost to its stamina.</param>
/// <param name="TowerCause">The language's line of a stage lost with stamina left.</param>
public readonly record struct ResultFigures(int Treasures, int Seconds, float Power, float PowerVal, bool Cat, int Judged,
    int Great, int Good, int Miss, int ClearPoint, string ReasonFormat, string StaminaCause, string TowerCause, CultureInfo Culture);

/// <summary>
/// Every text a result board shows of one result, made from its <see cref="ResultFigures"/>:
/// the treasure, time and stamina bonuses and the total of a clear, the counts and the score,
/// and a lost stage's reason. The stage makes them off the frame as play ends
/// (<see cref="CalculateScore.PrepareTexts"/>), so the frames of the board make no string; the
/// board checks that the figures are still the ones they were made from.
/// </summary>
public sealed class ResultTexts : OffFrameJob
{
    /// <summary>What the texts are (to be) made from.</summary>
    public ResultFigures Figures { get; set; }

    /// <summary>False until texts are made (and while a new making is under way).</summary>
    public bool Made { get; private set; }

    // A clear's treasure board.
    public int TreasureBonus { get; private set; }
    public string Treasure { get; private set; } = "";
    public int TimeBonus { get; private set; }
    public string Time { get; private set; } = "";
    public string PowerLeft { get; private set; } = "";
    public int StaminaBonus { get; private set; }
    public string Stamina { get; private set; } = "";
    /// <summary>The clear's total, which becomes the stage score: the bonuses, times 1.3 with the lucky cat.</summary>
    public int Total { get; private set; }
    public string TotalText { get; private set; } = "";

    // The judgement board.
    public string Great { get; private set; } = "";
    public string Good { get; private set; } = "";
    public string Miss { get; private set; } = "";
    public string Judged { get; private set; } = "";
    public string GreatLine { get; private set; } = "";
    public string GoodLine { get; private set; } = "";
    public string MissLine { get; private set; } = "";
    /// <summary>The score line of a clear (its total).</summary>
    public string TotalLine { get; private set; } = "";
    /// <summary>The score line of a lost stage (its judged score).</summary>
    public string JudgedLine { get; private set; } = "";
    /// <summary>Why a stage was lost: what ended it, then the score against the clear point.</summary>
    public string Reason { get; private set; } = "";

    /// <summary>Makes the texts of <see cref="Figures"/> on the calling thread.</summary>
    public void Make()
    {
        Made = false;
        var f = Figures;
        var c = f.Culture;
        TreasureBonus = f.Treasures * 5000;
        Treasure = TreasureBonus.ToString(c);
        // The quicker the clear, the larger the share of the treasure paid again as a time bonus.
        (TimeBonus, string? share) = f.Seconds switch
        {
            <= 29 => (TreasureBonus, " +100%"),
            <= 59 => ((int)(TreasureBonus * 0.5), " +50%"),
            <= 119 => ((int)(TreasureBonus * 0.25), " +25%"),
            _ => (0, null),
        };
        Time = share is null ? "0%" : TimeBonus.ToString(c) + share;
        float left = f.Power - f.PowerVal;
        PowerLeft = GameText.Float(left, c);
        float stamina = left * 1000f;
        Stamina = GameText.Float(stamina, c);
        StaminaBonus = (int)stamina;
        int total = TreasureBonus + TimeBonus + StaminaBonus;
        if (f.Cat) total = (int)(total * 1.3);
        Total = total;
        TotalText = total.ToString(c);

        Great = f.Great.ToString(c);
        Good = f.Good.ToString(c);
        Miss = f.Miss.ToString(c);
        Judged = f.Judged.ToString(c);
        GreatLine = "GREAT  " + Great;
        GoodLine = "GOOD  " + Good;
        MissLine = "MISS  " + Miss;
        TotalLine = "SCORE  " + TotalText;
        JudgedLine = "SCORE  " + Judged;
        var format = f.ReasonFormat.Length > 0 ? f.ReasonFormat : "Score {0}: more than {1} clears the stage";
        var line = string.Format(c, format, Judged, f.ClearPoint.ToString(c));
        var cause = f.PowerVal >= f.Power ? f.StaminaCause : f.TowerCause;
        Reason = cause.Length > 0 ? cause + "\n" + line : line;
        Made = true;
    }

    protected override void Execute() => Make();
}

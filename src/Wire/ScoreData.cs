namespace TempoTower.Wire;

/// <summary>A player's best score on one stage.</summary>
public sealed class ScoreData
{
    /// <summary>The server's row number.</summary>
    public int id { get; set; }

    /// <summary>The owner.</summary>
    public string uid { get; set; } = "";

    /// <summary>The stage's name, such as "Stage1".</summary>
    public string stage_no { get; set; } = "";

    /// <summary>The best score.</summary>
    public int score { get; set; }
}

using TempoTower.Wire;

namespace TempoTower.Game.Scenes.Play;

/// <summary>
/// The stages as the play scene reads them from the shared catalogue: the tower height that wins
/// the stage's treasure and the tempo it starts at.
/// </summary>
public static class StageTable
{
    /// <summary>The entry of a stage; a name the catalogue lacks plays like "Stage1".</summary>
    public static StageEntry For(string? stageName) => GameCatalog.FindStage(stageName) ?? GameCatalog.FindStage("Stage1")!;

    public static IEnumerable<string> StageNames => GameCatalog.Stages.Select(s => s.Name);
}

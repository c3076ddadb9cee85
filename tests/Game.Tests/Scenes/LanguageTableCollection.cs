namespace TempoTower.Game.Tests.Scenes;

/// <summary>Tests that load the one language table run with no other test beside them.</summary>
[CollectionDefinition(PlaySceneLanguageTests.Serial, DisableParallelization = true)]
public sealed class LanguageTableCollection;

namespace TempoTower.Server.Storage;

/// <summary>
/// The ordered schema steps of one module (the app server, the player backend, ...). Each module
/// keeps its own version count, so modules can be developed and shipped independently against the
/// same database.
/// </summary>
/// <param name="Module">A stable module name, such as "appserver"; it keys the recorded versions.</param>
/// <param name="Migrations">The steps, versions 1, 2, 3 ... in order.</param>
internal sealed record MigrationSet(string Module, IReadOnlyList<Migration> Migrations);

namespace TempoTower.Server.Storage;

/// <summary>The SQL flavour behind a <see cref="Database"/>; migrations and the few non-portable statements switch on it.</summary>
internal enum SqlDialect
{
    /// <summary>One local file: the default for a single machine and for the game's in-process server.</summary>
    Sqlite,

    /// <summary>A shared server, so several app-server instances can serve one player base.</summary>
    Postgres,
}

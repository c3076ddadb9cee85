namespace TempoTower.Server.Storage;

/// <summary>Settings of the shared database, section "Storage".</summary>
internal sealed class StorageOptions
{
    public const string Section = "Storage";

    /// <summary>Folder of the SQLite file when no connection string is set.</summary>
    public string DataDirectory { get; set; } = "";

    /// <summary>
    /// How long a write may wait for its turn on SQLite (one writer at a time) before it is
    /// answered 503; writers wait without holding a thread.
    /// </summary>
    public double WriteWaitSeconds { get; set; } = 2;

    /// <summary>Writes that may wait on SQLite; past this a write is answered 503 at once.</summary>
    public int WriteQueueLimit { get; set; } = 1000;
}

namespace TempoTower.Server.AppServer;

/// <summary>The end of an uploaded clear: the treasure when counted, the wait left when too soon.</summary>
internal readonly record struct ClearResult(ClearStatus Status, int Treasure = 0, long WaitMillis = 0);

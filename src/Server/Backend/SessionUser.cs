namespace TempoTower.Server.Backend;

/// <summary>The user behind a live session: its object id and its user name.</summary>
internal sealed record SessionUser(string Id, string UserName);

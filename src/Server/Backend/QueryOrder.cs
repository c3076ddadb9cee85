namespace TempoTower.Server.Backend;

/// <summary>One key of an "order": a field (or objectId/createDate/updateDate) and its direction.</summary>
internal sealed record QueryOrder(string Field, bool Descending);

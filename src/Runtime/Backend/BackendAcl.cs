using System.Text.Json.Nodes;

namespace TempoTower.Runtime.Backend;

/// <summary>
/// Access rights sent with a new user or record. The backend enforces its own rule on every write
/// (everyone reads, only the owner writes) whatever is sent; this states the same intent so a
/// record reads the same on any backend of this shape.
/// </summary>
public sealed class BackendAcl
{
    /// <summary>Everyone may read.</summary>
    public bool PublicReadAccess { get; set; } = true;

    /// <summary>Everyone may write. The backend refuses this whatever is asked; it stays false here.</summary>
    public bool PublicWriteAccess { get; set; }

    internal JsonObject ToJson()
    {
        var everyone = new JsonObject();
        if (PublicReadAccess) everyone["read"] = true;
        if (PublicWriteAccess) everyone["write"] = true;
        return new JsonObject { ["*"] = everyone };
    }
}

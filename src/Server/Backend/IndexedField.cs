namespace TempoTower.Server.Backend;

/// <summary>
/// A record field that also lives in a typed, indexed column beside the JSON of all fields. The
/// column holds the field's value only when it has the column's JSON type; otherwise it is NULL and
/// queries on that value fall back to the JSON.
/// </summary>
internal sealed record IndexedField(string Field, string Column, IndexedKind Kind)
{
    /// <summary>
    /// The fields the game queries: the ranking's "score", its "username"/"name" key and the
    /// "nickname". The column names are fixed here and are the only column names built into SQL.
    /// </summary>
    public static readonly IReadOnlyList<IndexedField> All =
    [
        new("score", "f_score", IndexedKind.Number),
        new("name", "f_name", IndexedKind.Text),
        new("username", "f_username", IndexedKind.Text),
        new("nickname", "f_nickname", IndexedKind.Text),
    ];

    public static IndexedField? Find(string field)
    {
        foreach (IndexedField f in All)
        {
            if (f.Field == field)
            {
                return f;
            }
        }
        return null;
    }
}

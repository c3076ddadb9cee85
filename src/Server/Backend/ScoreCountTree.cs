namespace TempoTower.Server.Backend;

/// <summary>
/// Counts of "score" values per class, kept as a binary tree of buckets over the 32-bit integers
/// so that "how many scores are greater than x" costs 32 key look-ups instead of a walk over every
/// higher index entry (a rank near the bottom of a million players would otherwise count a million
/// rows). Node (level, bucket) counts the scores whose offset key k = score - int.MinValue has
/// k >> level == bucket; level 32 is the root and holds the class's total.
///
/// Only whole-number scores in the int range are kept here, which is every score the game writes.
/// Any other numeric score bumps <see cref="OutlierNode"/>; while that count is non-zero the count
/// falls back to the plain index on the score column, so answers stay exact either way.
/// </summary>
internal static class ScoreCountTree
{
    public const string Field = "score";
    public const int Levels = 32;
    public const long OutlierNode = -1;
    public static readonly long RootNode = Node(Levels, 0);

    public static long Node(int level, long bucket) => ((long)level << 33) | bucket;

    /// <summary>The offset key of a score, or false when the score cannot live in the tree.</summary>
    public static bool TryKey(double score, out long key)
    {
        if (score != Math.Floor(score) || score < int.MinValue || score > int.MaxValue)
        {
            key = 0;
            return false;
        }
        key = (long)score - int.MinValue;
        return true;
    }

    /// <summary>Adds the changes one score makes to every node on its path (or to the outliers).</summary>
    public static void AddScore(double? score, long delta, IDictionary<long, long> deltas)
    {
        if (score is not { } value)
        {
            return;
        }
        if (!TryKey(value, out long key))
        {
            Add(deltas, OutlierNode, delta);
            return;
        }
        for (int level = 0; level <= Levels; level++)
        {
            Add(deltas, Node(level, key >> level), delta);
        }
    }

    /// <summary>
    /// The nodes whose counts add up to the number of keys greater than <paramref name="key"/>: at
    /// each level where the key has a 0 bit, its sibling with a 1 bit holds only greater keys.
    /// </summary>
    public static List<long> NodesAbove(long key)
    {
        var nodes = new List<long>(Levels);
        for (int level = 0; level < Levels; level++)
        {
            if (((key >> level) & 1) == 0)
            {
                nodes.Add(Node(level, (key >> level) + 1));
            }
        }
        return nodes;
    }

    /// <summary>
    /// Turns a range condition into "count of scores greater than t" (plus whether to take the
    /// complement against the total): scores are whole numbers, so score &gt; 3.5 is score &gt; 3 and
    /// score &gt;= 3.5 is score &gt; 3 as well.
    /// </summary>
    public static (double Threshold, bool Complement) Normalise(QueryOperator op, double x) => op switch
    {
        QueryOperator.GreaterThan => (Math.Floor(x), false),
        QueryOperator.GreaterThanOrEqual => (Math.Ceiling(x) - 1, false),
        QueryOperator.LessThan => (Math.Ceiling(x) - 1, true),
        QueryOperator.LessThanOrEqual => (Math.Floor(x), true),
        _ => throw new ArgumentOutOfRangeException(nameof(op)),
    };

    private static void Add(IDictionary<long, long> deltas, long node, long delta)
    {
        deltas[node] = deltas.TryGetValue(node, out long old) ? old + delta : delta;
    }
}

namespace TempoTower.Runtime.Fsm.Actions;

/// <summary>Finds components of a scene object by their type's name, the way machines name scripts.</summary>
internal static class ComponentLookup
{
    /// <summary>
    /// The live components of <paramref name="target"/> whose type is called <paramref name="typeName"/>
    /// (short or full name); every component but the transform when the name is empty.
    /// </summary>
    /// <remarks>The list is a scratch one: hand it back with <c>ScratchList.Return</c>.</remarks>
    public static List<Component> Find(GameObject target, string? typeName)
    {
        var found = ScratchList<Component>.Rent();
        foreach (var c in target.Components)
        {
            if (c.IsDestroyed || c is Transform) continue;
            if (string.IsNullOrEmpty(typeName) || Messages.IsCalled(c.GetType(), typeName)) found.Add(c);
        }
        return found;
    }
}

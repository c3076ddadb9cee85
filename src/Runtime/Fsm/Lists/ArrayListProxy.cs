using System.Globalization;
using System.Numerics;

namespace TempoTower.Runtime.Fsm.Lists;

/// <summary>
/// A named list of values on a scene object, for machines that keep lists (owned villagers,
/// saved score rows). An object may carry several; each is found by its <see cref="ReferenceName"/>.
/// The list has an element type (<see cref="VariableType.Unknown"/> accepts any value): values
/// of another type are refused rather than stored, so whatever saves the list can rely on the type.
/// Numbers convert between int and float. Indexes outside the list are refused, never thrown.
/// </summary>
public sealed class ArrayListProxy : Component
{
    private readonly List<object?> _items = new();

    /// <summary>The name the machines use to find this list on its object (also the key prefix it is saved under).</summary>
    public string ReferenceName { get; set; } = "";

    /// <summary>The type of every element; Unknown for a list of mixed values.</summary>
    public VariableType ElementType { get; set; } = VariableType.Unknown;

    public int Count => _items.Count;

    /// <summary>The elements, in order (a read-only view).</summary>
    public IReadOnlyList<object?> Items => _items;

    /// <summary>Adds a new list to <paramref name="owner"/>.</summary>
    public static ArrayListProxy Create(GameObject owner, string referenceName, VariableType elementType = VariableType.Unknown)
    {
        var list = owner.AddComponent<ArrayListProxy>();
        list.ReferenceName = referenceName ?? "";
        list.ElementType = elementType;
        return list;
    }

    /// <summary>The list called <paramref name="referenceName"/> on <paramref name="owner"/>, or null.</summary>
    public static ArrayListProxy? Find(GameObject? owner, string? referenceName)
    {
        if (!EngineObject.IsAlive(owner)) return null;
        foreach (var c in owner!.Components)
            if (c is ArrayListProxy list && !list.IsDestroyed && list.ReferenceName == (referenceName ?? "")) return list;
        return null;
    }

    /// <summary>The first list called <paramref name="referenceName"/> on any object of the world's scenes (inactive ones too), or null.</summary>
    public static ArrayListProxy? FindInScene(string referenceName, World? world = null)
    {
        foreach (var list in (world ?? World.Current).FindObjectsOfType<ArrayListProxy>(includeInactive: true))
            if (list.ReferenceName == referenceName) return list;
        return null;
    }

    /// <summary>Appends a value; false (and nothing added) when it is not of the element type.</summary>
    public bool Add(object? value)
    {
        if (!TryConvert(value, out var v)) return false;
        _items.Add(v);
        return true;
    }

    /// <summary>Inserts a value at <paramref name="index"/> (0 to <see cref="Count"/>).</summary>
    public bool Insert(int index, object? value)
    {
        if ((uint)index > (uint)_items.Count || !TryConvert(value, out var v)) return false;
        _items.Insert(index, v);
        return true;
    }

    public bool TryGet(int index, out object? value)
    {
        value = null;
        if ((uint)index >= (uint)_items.Count) return false;
        value = _items[index];
        return true;
    }

    /// <summary>The element at <paramref name="index"/>, or null outside the list.</summary>
    public object? Get(int index) => TryGet(index, out var v) ? v : null;

    /// <summary>Replaces the element at <paramref name="index"/>; false outside the list or for a value of another type.</summary>
    public bool Set(int index, object? value)
    {
        if ((uint)index >= (uint)_items.Count || !TryConvert(value, out var v)) return false;
        _items[index] = v;
        return true;
    }

    public bool RemoveAt(int index)
    {
        if ((uint)index >= (uint)_items.Count) return false;
        _items.RemoveAt(index);
        return true;
    }

    public void Clear() => _items.Clear();

    /// <summary>Whether <paramref name="value"/> fits this list's element type (after int/float conversion).</summary>
    public bool Accepts(object? value) => TryConvert(value, out _);

    private bool TryConvert(object? value, out object? converted)
    {
        converted = value;
        switch (ElementType)
        {
            case VariableType.Unknown:
                return true;
            case VariableType.Int:
                if (value is float f && f == MathF.Truncate(f) && f is >= int.MinValue and <= int.MaxValue) { converted = (int)f; return true; }
                return value is int;
            case VariableType.Float:
                if (value is int i) { converted = (float)i; return true; }
                if (value is double d) { converted = (float)d; return true; }
                return value is float;
            case VariableType.Bool: return value is bool;
            case VariableType.String:
                converted = value as string ?? (value is null ? "" : null);
                if (converted is null && value is IFormattable fm) converted = fm.ToString(null, CultureInfo.InvariantCulture);
                return converted is not null;
            case VariableType.Vector2: return value is Vector2;
            case VariableType.Vector3: return value is Vector3;
            case VariableType.Quaternion: return value is Quaternion;
            case VariableType.Color: return value is Color;
            case VariableType.Rect: return value is Rect;
            case VariableType.GameObject: return value is null or TempoTower.Runtime.GameObject;
            case VariableType.Object or VariableType.Material or VariableType.Texture: return value is null or EngineObject;
            default: return true;
        }
    }
}

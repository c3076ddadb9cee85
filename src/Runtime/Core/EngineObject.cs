namespace TempoTower.Runtime;

/// <summary>
/// Base of everything the engine owns: scene objects, components and loaded assets.
/// A destroyed object stays reachable from old references but counts as none:
/// test with <see cref="IsAlive"/> rather than against null.
/// </summary>
public abstract class EngineObject
{
    private string _name = "";

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once the engine has destroyed this object (at the end of the frame it was asked to).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True when Destroy was called and the end of the frame has not come yet.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>The engine's null test: false for null and for destroyed objects.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys a scene object or component at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj) => World.Current.Destroy(obj, 0f);

    /// <summary>Destroys a scene object or component after <paramref name="delaySeconds"/> of game time.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds) => World.Current.Destroy(obj, delaySeconds);

    /// <summary>Keeps a root scene object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj) => World.Current.DontDestroyOnLoad(obj);

    public override string ToString() => $"{Name} ({GetType().Name})";
}

using TempoTower.Runtime;

namespace TempoTower.Game;

/// <summary>
/// Base of the components of which one instance is reachable from anywhere as <c>T.Instance</c>
/// (the device identity, the backend account). The instance already in the loaded scenes is
/// used; when there is none, a holder object named "T (singleton)" is made for a new one and
/// kept across scene loads. Once the game has begun to quit, <see cref="Instance"/> gives null
/// for good, so nothing recreates a manager while the scenes are being torn down.
/// Every closed type has its own state: the statics below exist once per <typeparamref name="T"/>.
/// </summary>
/// <remarks>
/// A derived class that overrides <see cref="OnApplicationQuit"/> or <see cref="OnDestroy"/>
/// must call the base method, or the quitting flag and the cleared instance go missing.
/// </remarks>
public abstract class SingletonBehaviour<T> : Behaviour where T : SingletonBehaviour<T>
{
    private static T? instance;
    private static readonly object syncObj = new();
    private static bool applicationIsQuitting;
    // The world the two fields above describe. The game runs one world, but tests and tools make a
    // new one each time: a component of an earlier world must not be handed out, nor its quit stick.
    private static World? world;

    protected SingletonBehaviour() : base() { }

    public static T? Instance
    {
        get
        {
            // Test runs step several worlds on several threads at once; the statics are shared, so
            // the world check and the search go together. In the game it is one uncontended thread.
            lock (syncObj) return Get();
        }
        private set => instance = value;
    }

    private static T? Get()
    {
        Follow(World.CurrentOrNull);
        if (applicationIsQuitting) return null;
        // An instance of another world (a finished test, an earlier game session in this
        // process) is not in the loaded scenes of this one.
        if (!EngineObject.IsAlive(instance) || !ReferenceEquals(instance!.GameObject.World, World.CurrentOrNull))
        {
            instance = GameObject.FindObjectOfType<T>();
            // Several in the scene is a scene-building mistake; leave them all be and use the first.
            if (GameObject.FindObjectsOfType<T>().Length > 1) return instance;
            if (!EngineObject.IsAlive(instance))
            {
                lock (syncObj)
                {
                    var holder = new GameObject(typeof(T).Name + " (singleton)");
                    instance = (T)holder.AddComponent(typeof(T));
                    EngineObject.DontDestroyOnLoad(holder);
                }
            }
        }
        return instance;
    }

    protected override void OnApplicationQuit()
    {
        lock (syncObj)
        {
            Follow(GameObject.World);
            applicationIsQuitting = true;
        }
    }

    private static void Follow(World? current)
    {
        if (ReferenceEquals(world, current)) return;
        world = current;
        instance = null;
        applicationIsQuitting = false;
    }

    // Any T going away clears the reference, not only the stored one: the next access looks again.
    protected override void OnDestroy()
    {
        lock (syncObj) Instance = null;
    }
}

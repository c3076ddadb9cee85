using System.Reflection;

namespace TempoTower.Runtime;

/// <summary>
/// One running game: its scenes and objects, the frame loop and everything the scripts reach
/// through the static facades (time, log, resources, input, audio, preferences, state machines).
/// The host makes one and steps it once per frame; tests make one each.
/// </summary>
public sealed class World : IDisposable
{
    private static readonly AsyncLocal<World?> CurrentWorld = new();
    private static readonly Dictionary<Type, LifecycleMask> HookCache = new();

    private readonly List<Scene> _scenes = new();
    private readonly Scene _persistent;
    // Room for a scene and a tall tower from the start, so a villager made in play never has the lists grow.
    private readonly List<GameObject> _objects = new(2048);
    private readonly List<Behaviour> _behaviours = new(2048);
    private readonly List<Behaviour> _update = new(1024);
    private readonly List<Behaviour> _lateUpdate = new(64);
    private readonly List<Behaviour> _fixedUpdate = new(64);
    private readonly List<Behaviour> _gui = new(16);
    private readonly List<Behaviour> _startQueue = new(64);
    private readonly List<EngineObject> _destroyQueue = new(32);
    private readonly List<(EngineObject Target, double At)> _delayedDestroy = new();
    private readonly Dictionary<string, Action<World>> _sceneBuilders = new(StringComparer.Ordinal);
    private string? _pendingScene;
    private bool _quitting;
    private bool _inFrame;

    public GameClock Clock { get; } = new();
    public Logger Log { get; } = new();
    public RoutineScheduler Routines { get; }
    public ResourceLoader Resources { get; }
    public InputState Input { get; } = new();
    public MainThreadDispatcher Dispatcher { get; }
    public Fsm.FsmRuntime Fsm { get; }
    public ImmediateGui Gui { get; }
    public UiEventSystem Ui { get; }
    public IAudioDevice Audio { get; set; }

    private float _musicVolume = 1f;

    /// <summary>The beats and judged drops of the run against the music, for the report.</summary>
    public MusicTimeline Timeline { get; } = new();

    /// <summary>The player's music volume, 0 to 1: it scales every source on the music bus.</summary>
    public float MusicVolume
    {
        get => _musicVolume;
        set => _musicVolume = System.Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
    }
    public IPreferenceStore Prefs { get; set; } = new MemoryPreferenceStore();
    public IDeviceInfo? Device { get; set; }
    internal PathIndex Paths { get; } = new();

    private string? _dataDirectory;
    private bool _ownsDataDirectory;

    /// <summary>
    /// The folder for the player's files (preferences, log, saved session). The host sets the
    /// player's own folder; a world nobody gave one (a test's, a tool's) gets a fresh private
    /// folder under the system's temp folder on first use, removed when the world is disposed or
    /// the process ends, so two worlds never see or lock each other's files.
    /// </summary>
    public string DataDirectory
    {
        get
        {
            if (_dataDirectory is null)
            {
                _dataDirectory = ScratchDataFolders.Create();
                _ownsDataDirectory = true;
            }
            return _dataDirectory;
        }
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            if (_ownsDataDirectory && _dataDirectory is not null) ScratchDataFolders.Remove(_dataDirectory);
            _ownsDataDirectory = false;
            _dataDirectory = value;
        }
    }

    /// <summary>The read-only folder of data files that ship with the game (language files).</summary>
    public string ReadOnlyDataDirectory { get; set; } = Path.Combine(AppContext.BaseDirectory, "data");

    /// <summary>The local wall-clock time; tests replace it to pin dates.</summary>
    public Func<DateTime> LocalNow { get; set; } = static () => DateTime.Now;

    /// <summary>The rewarded-video service.</summary>
    public IAdService Ads { get; set; }

    /// <summary>Settings from the host's configuration ("AppServer:BaseAddress", "Ads:GameId", ...).</summary>
    public IReadOnlyDictionary<string, string?> Settings { get; set; } = new Dictionary<string, string?>();

    /// <summary>The scene new objects go into.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Set once the game has been asked to quit; the host ends the loop.</summary>
    public bool QuitRequested { get; private set; }

    public World(string? assetsRoot = null)
    {
        Routines = new RoutineScheduler(this);
        Resources = new ResourceLoader(Log, assetsRoot ?? ResourceLoader.DefaultRoot);
        Dispatcher = new MainThreadDispatcher(Log);
        Fsm = new Fsm.FsmRuntime(this);
        Gui = new ImmediateGui(this);
        Ui = new UiEventSystem(this);
        Audio = new NullAudioDevice(Clock);
        Ads = new TestAdService(this);
        _persistent = new Scene("DontDestroyOnLoad");
        ActiveScene = new Scene("Untitled");
        _scenes.Add(ActiveScene);
    }

    /// <summary>The world the calling code runs in (flows into async continuations).</summary>
    public static World Current
    {
        get => CurrentWorld.Value ?? throw new InvalidOperationException("No world is current. Create one with World.CreateCurrent().");
        set => CurrentWorld.Value = value;
    }

    public static World? CurrentOrNull => CurrentWorld.Value;

    /// <summary>Makes a new world and makes it current for the calling code.</summary>
    public static World CreateCurrent(string? assetsRoot = null)
    {
        var w = new World(assetsRoot);
        CurrentWorld.Value = w;
        return w;
    }

    /// <summary>The loaded scenes, the surviving-objects scene included once it holds anything.</summary>
    public ListView<Scene> Scenes => new(_scenes);

    /// <summary>
    /// Changes whenever the loaded scenes or their root objects might have: a scene loaded, an
    /// object made, destroyed, or given another parent, an object kept across scenes. With it and
    /// each root's <see cref="GameObject.TreeVersion"/> unchanged, a walk of the scene trees finds
    /// what the last one found, so a renderer may keep its lists of what to draw.
    /// </summary>
    public int RootsVersion { get; private set; }

    internal void RootsChanged() => RootsVersion++;

    public ListView<GameObject> AllObjects => new(_objects);

    // ----- scenes -----

    public void RegisterScene(string name, Action<World> builder) => _sceneBuilders[name] = builder;

    public bool HasScene(string name) => _sceneBuilders.ContainsKey(name);

    public IEnumerable<string> SceneNames => _sceneBuilders.Keys;

    /// <summary>Loads a registered scene at the end of the current frame (at once outside a frame).</summary>
    public void LoadScene(string name)
    {
        if (!_sceneBuilders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered.");
            return;
        }
        _pendingScene = name;
        if (!_inFrame) ApplyPendingScene();
    }

    private void ApplyPendingScene()
    {
        if (_pendingScene is null) return;
        var name = _pendingScene;
        _pendingScene = null;
        RootsChanged();
        foreach (var scene in _scenes.ToArray())
        {
            if (ReferenceEquals(scene, _persistent)) continue;
            foreach (var root in scene.RootObjects.ToArray()) DestroyNow(root);
            scene.IsLoaded = false;
            _scenes.Remove(scene);
        }
        // The old scene's objects are gone; without this they stayed listed (and kept) until some later destroy.
        PruneDestroyed();
        ActiveScene = new Scene(name);
        _scenes.Insert(0, ActiveScene);
        _sceneBuilders[name](this);
    }

    public void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.GameObject;
        if (go is null || go.IsDestroyed) return;
        var root = go.Transform.Root.GameObject;
        if (ReferenceEquals(root.RootScene, _persistent)) return;
        RootsChanged();
        root.RootScene?.RemoveRoot(root);
        _persistent.AddRoot(root);
        if (!_scenes.Contains(_persistent)) _scenes.Add(_persistent);
    }

    // ----- objects and components -----

    internal void RegisterNewObject(GameObject go)
    {
        RootsChanged();
        _objects.Add(go);
        ActiveScene.AddRoot(go);
        Paths.Add(go);
    }

    internal void OnReparented(GameObject go)
    {
        RootsChanged();
        var root = go.Transform.Root.GameObject;
        if (go.Transform.Parent is null)
        {
            if (go.RootScene is null) (root == go ? ActiveScene : root.RootScene ?? ActiveScene).AddRoot(go);
        }
        else if (go.RootScene is not null)
        {
            var scene = go.RootScene;
            scene.RemoveRoot(go);
            if (root.RootScene is null) scene.AddRoot(root);
        }
        Paths.Reindex(go);
    }

    internal void RegisterComponent(Component c)
    {
        c.TreeChanged();
        if (c is Fsm.StateMachine sm) Fsm.Register(sm);
        if (c is not Behaviour b) return;
        b.Owner = this;
        b.Hooks = HooksOf(b.GetType());
        _behaviours.Add(b);
        if ((b.Hooks & LifecycleMask.Update) != 0) _update.Add(b);
        if ((b.Hooks & LifecycleMask.LateUpdate) != 0) _lateUpdate.Add(b);
        if ((b.Hooks & LifecycleMask.FixedUpdate) != 0) _fixedUpdate.Add(b);
        if ((b.Hooks & LifecycleMask.Gui) != 0) _gui.Add(b);
        _startQueue.Add(b);
        if (b.GameObject.ActiveInHierarchy) Activate(b);
    }

    internal void StartAgain(Behaviour b)
    {
        if (b.IsDestroyed || !b.Started) return;
        b.Started = false;
        _startQueue.Add(b);
    }

    private static LifecycleMask HooksOf(Type t)
    {
        lock (HookCache)
        {
            if (HookCache.TryGetValue(t, out var m)) return m;
            m = LifecycleMask.None;
            if (Overrides(t, "Update")) m |= LifecycleMask.Update;
            if (Overrides(t, "LateUpdate")) m |= LifecycleMask.LateUpdate;
            if (Overrides(t, "FixedUpdate")) m |= LifecycleMask.FixedUpdate;
            if (Overrides(t, "OnGUI")) m |= LifecycleMask.Gui;
            HookCache[t] = m;
            return m;
        }
    }

    private static bool Overrides(Type t, string name)
    {
        var mi = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return mi is not null && mi.GetBaseDefinition().DeclaringType == typeof(Behaviour) && mi.DeclaringType != typeof(Behaviour);
    }

    /// <summary>Awake on first activation, then OnEnable.</summary>
    private void Activate(Behaviour b)
    {
        if (b.IsDestroyed) return;
        if (!b.Awoken)
        {
            b.Awoken = true;
            Guard(b, "Awake", static x => x.Awake());
            if (b.IsDestroyed || !b.GameObject.ActiveInHierarchy) return;
        }
        if (b.Enabled && !b.EnabledNotified)
        {
            b.EnabledNotified = true;
            Guard(b, "OnEnable", static x => x.OnEnable());
        }
    }

    private void Deactivate(Behaviour b)
    {
        if (!b.EnabledNotified) return;
        b.EnabledNotified = false;
        Guard(b, "OnDisable", static x => x.OnDisable());
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (b.IsDestroyed || !b.GameObject.ActiveInHierarchy) return;
        if (b.Enabled) Activate(b); else Deactivate(b);
    }

    internal void OnActiveChanged(GameObject go, bool nowActive)
    {
        // An OnEnable may switch other objects on or off: each call takes a list of its own.
        var list = ScratchList<Behaviour>.Rent();
        try
        {
            go.CollectInChildren(list, includeInactive: true);
            foreach (var b in list)
            {
                if (nowActive)
                {
                    if (b.GameObject.ActiveInHierarchy) Activate(b);
                }
                else Deactivate(b);
            }
        }
        finally
        {
            ScratchList<Behaviour>.Return(list);
        }
    }

    public GameObject? Find(string path) => Paths.Find(path);

    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in _scenes)
            foreach (var root in scene.RootObjects)
            {
                if (includeInactive) root.CollectInChildren(list, true);
                else
                {
                    var tmp = new List<T>();
                    root.CollectInChildren(tmp, false);
                    foreach (var c in tmp)
                        if (c is not Behaviour b || b.Enabled) list.Add(c);
                }
            }
        return list.ToArray();
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var all = FindObjectsOfType<T>(includeInactive);
        return all.Length > 0 ? all[0] : null;
    }

    // ----- destroy -----

    public void Destroy(EngineObject? obj, float delaySeconds)
    {
        if (obj is null || obj.IsDestroyed || obj.IsDestroyPending) return;
        if (obj is Transform) throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy its object.");
        if (delaySeconds > 0f)
        {
            _delayedDestroy.Add((obj, Clock.TimeAsDouble + delaySeconds));
            return;
        }
        obj.IsDestroyPending = true;
        _destroyQueue.Add(obj);
        if (!_inFrame) FlushDestroyed();
    }

    /// <summary>Destroys at once, with OnDisable and OnDestroy; used at scene change and for flushes.</summary>
    internal void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        RootsChanged();
        (obj as GameObject)?.TreeChanged();
        switch (obj)
        {
            case GameObject go:
                // OnDestroy may change either list: the walk runs over them as they were.
                var children = ScratchList<Transform>.Rent();
                foreach (var child in go.Transform.Children) children.Add(child);
                foreach (var child in children) DestroyNow(child.GameObject);
                ScratchList<Transform>.Return(children);
                var components = ScratchList<Component>.Rent();
                foreach (var c in go.Components) components.Add(c);
                foreach (var c in components) TearDown(c);
                ScratchList<Component>.Return(components);
                Paths.RemoveTree(go);
                go.Transform.DetachFromParentForDestroy();
                go.RootScene?.RemoveRoot(go);
                go.IsDestroyed = true;
                break;
            case Component c:
                TearDown(c);
                c.GameObject.RemoveComponentEntry(c);
                break;
            default:
                obj.IsDestroyed = true;
                break;
        }
    }

    private void TearDown(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            Deactivate(b);
            if (b.Awoken) Guard(b, "OnDestroy", static x => x.OnDestroy());
        }
        if (c is Fsm.StateMachine sm) Fsm.Unregister(sm);
        if (c is AudioSource src) Audio.Release(src);
        c.OnDetached();
        c.IsDestroyed = true;
    }

    private void FlushDestroyed()
    {
        if (_delayedDestroy.Count > 0)
        {
            double now = Clock.TimeAsDouble;
            for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
            {
                if (_delayedDestroy[i].At > now) continue;
                var target = _delayedDestroy[i].Target;
                _delayedDestroy.RemoveAt(i);
                if (!target.IsDestroyed && !target.IsDestroyPending) { target.IsDestroyPending = true; _destroyQueue.Add(target); }
            }
        }
        if (_destroyQueue.Count == 0) return;
        // Destroying may queue more (OnDestroy handlers); keep going until the queue is empty.
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
        PruneDestroyed();
    }

    /// <summary>Drops destroyed objects and behaviours from the frame's lists.</summary>
    private void PruneDestroyed()
    {
        _objects.RemoveAll(static o => o.IsDestroyed);
        _behaviours.RemoveAll(static b => b.IsDestroyed);
        _update.RemoveAll(static b => b.IsDestroyed);
        _lateUpdate.RemoveAll(static b => b.IsDestroyed);
        _fixedUpdate.RemoveAll(static b => b.IsDestroyed);
        _gui.RemoveAll(static b => b.IsDestroyed);
        _startQueue.RemoveAll(static b => b.IsDestroyed);
    }

    // ----- the frame -----

    /// <summary>
    /// Runs one frame: queued completions, UI input, Start of new components, fixed steps,
    /// Update, routines, LateUpdate, the GUI pass, then destroys and a pending scene load.
    /// </summary>
    public void Step(float measuredSeconds)
    {
        _inFrame = true;
        try
        {
            Clock.Advance(measuredSeconds);
            Timeline.FrameClock = MusicTimeline.Now;
            Dispatcher.Drain();
            RunStarts();
            Ui.ProcessInput();
            RunStarts();

            var clock = Clock;
            clock.FixedAccumulator += clock.DeltaTime;
            int steps = 0;
            while (clock.FixedAccumulator >= clock.FixedDeltaTime - 1e-7f && steps < 8)
            {
                clock.FixedAccumulator -= clock.FixedDeltaTime;
                clock.FixedTime += clock.FixedDeltaTime;
                steps++;
                Pass(_fixedUpdate, static b => b.FixedUpdate(), "FixedUpdate");
                Fsm.FixedUpdate();
            }
            if (steps == 8) clock.FixedAccumulator = 0f;

            Pass(_update, static b => b.Update(), "Update");
            Fsm.Update();
            Routines.Tick();
            Pass(_lateUpdate, static b => b.LateUpdate(), "LateUpdate");
            Fsm.LateUpdate();

            Gui.BeginPass();
            Pass(_gui, static b => b.OnGUI(), "OnGUI");
            Gui.EndPass();

            Audio.Update();
            FlushDestroyed();
            ApplyPendingScene();
        }
        finally
        {
            _inFrame = false;
            Input.EndFrame();
        }
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        // Start may create components; those wait for the next round.
        int n = _startQueue.Count;
        int kept = 0;
        for (int i = 0; i < n; i++)
        {
            var b = _startQueue[i];
            if (b.IsDestroyed) continue;
            if (!b.Enabled || !b.GameObject.ActiveInHierarchy) { _startQueue[kept++] = b; continue; }
            b.Started = true;
            Guard(b, "Start", static x => x.Start());
        }
        // Keep the not-yet-started ones and anything queued during the calls.
        for (int i = n; i < _startQueue.Count; i++) _startQueue[kept++] = _startQueue[i];
        _startQueue.RemoveRange(kept, _startQueue.Count - kept);
    }

    private void Pass(List<Behaviour> list, Action<Behaviour> call, string what)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (!b.Started || b.IsDestroyed || !b.Enabled || !b.GameObject.ActiveInHierarchy) continue;
            try { call(b); }
            catch (Exception ex) { Log.Error($"{b.GetType().Name}.{what} on '{b.GameObject.Name}' failed: {ex}"); }
        }
    }

    private void Guard(Behaviour b, string what, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception ex) { Log.Error($"{b.GetType().Name}.{what} on '{b.GameObject.Name}' failed: {ex}"); }
    }

    // ----- quitting -----

    /// <summary>Asks the host to end the game after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Tells every live component the game is quitting, then flushes the preferences.</summary>
    public void Quit()
    {
        if (_quitting) return;
        _quitting = true;
        foreach (var b in _behaviours.ToArray())
            if (!b.IsDestroyed && b.Awoken) Guard(b, "OnApplicationQuit", static x => x.OnApplicationQuit());
        try { Prefs.Save(); }
        catch (Exception ex) { Log.Error($"Preferences could not be saved at quit: {ex.Message}"); }
    }

    public void Dispose()
    {
        if (ReferenceEquals(CurrentWorld.Value, this)) CurrentWorld.Value = null;
        if (_ownsDataDirectory && _dataDirectory is not null) ScratchDataFolders.Remove(_dataDirectory);
        _ownsDataDirectory = false;
    }
}

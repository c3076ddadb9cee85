using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Stage;

/// <summary>
/// Fire-and-forget sound effects: each plays from a scene object of its own, so overlapping
/// effects never cut each other off, and the object is gone once the clip has played. A stage
/// plays several at every drop, so the objects are kept: one whose clip has ended is put away
/// (switched off under <see cref="IdleName"/>) and handed out again for the next effect.
/// </summary>
public static class OneShotSound
{
    /// <summary>The name an effect's object waits under between two effects.</summary>
    public const string IdleName = "(idle sound)";

    /// <summary>
    /// Puts away objects for <paramref name="count"/> effects playing at once, so the first drops
    /// of a stage (a drop, its chime, a call and a fanfare together) find theirs ready. Each
    /// object goes once by every name of <paramref name="names"/>, so the first effect of a name
    /// files nothing new in the scene's object index.
    /// </summary>
    public static void Prepare(int count, IReadOnlyList<string>? names = null) => OneShotVoice.Prepare(World.Current, count, names);

    /// <summary>
    /// Plays <paramref name="clipPath"/> from an object named <paramref name="objectName"/>
    /// at the volume "SOUND_VOLUME". Returns the object; a missing clip is logged and the
    /// object is removed at the end of the frame.
    /// </summary>
    public static GameObject Play(string objectName, string clipPath)
    {
        var clip = Resources.Load<AudioClip>(clipPath);
        if (clip is null)
        {
            Log.Error($"Sound clip not found: {clipPath}");
            var missing = new GameObject(objectName);
            missing.AddComponent<AudioSource>();
            EngineObject.Destroy(missing);
            return missing;
        }
        var voice = OneShotVoice.Take(World.Current, objectName);
        var source = voice.Source;
        source.Volume = FsmVariables.GlobalVariables.GetFsmFloat(GameVariables.SoundVolume).Value;
        source.Clip = clip;
        source.Play();
        voice.PlayFor(clip.Length);
        return voice.GameObject;
    }
}

/// <summary>
/// The object one effect plays from. When its clip has played it stops, switches off, takes
/// the idle name and waits for the next effect of its world; one kept across a scene load
/// (a tap's sound that outlives its screen) is removed instead, as are any left at a scene change.
/// </summary>
internal sealed class OneShotVoice : Behaviour
{
    /// <summary>The objects waiting for an effect, per world.</summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, Stack<OneShotVoice>> Idle = new();

    private double _until = double.PositiveInfinity;

    public AudioSource Source { get; private set; } = null!;

    public static void Prepare(World world, int count, IReadOnlyList<string>? names = null)
    {
        var idle = Idle.GetOrCreateValue(world);
        // Those left from a scene before are gone with it.
        var kept = idle.Where(v => EngineObject.IsAlive(v) && ReferenceEquals(v.GameObject.Scene, world.ActiveScene)).Reverse().ToArray();
        idle.Clear();
        foreach (var v in kept) idle.Push(v);
        for (int i = idle.Count; i < count; i++)
        {
            var voice = Make(OneShotSound.IdleName);
            voice.GameObject.SetActive(false);
            idle.Push(voice);
        }
        if (names is null) return;
        foreach (var name in names)
            foreach (var v in idle) v.GameObject.Name = name;
        foreach (var v in idle) v.GameObject.Name = OneShotSound.IdleName;
    }

    private static OneShotVoice Make(string objectName)
    {
        var go = new GameObject(objectName);
        var voice = go.AddComponent<OneShotVoice>();
        voice.Source = go.AddComponent<AudioSource>();
        return voice;
    }

    public static OneShotVoice Take(World world, string objectName)
    {
        var idle = Idle.GetOrCreateValue(world);
        while (idle.Count > 0)
        {
            var kept = idle.Pop();
            if (!EngineObject.IsAlive(kept) || !ReferenceEquals(kept.GameObject.Scene, world.ActiveScene)) continue;
            kept.GameObject.Name = objectName;
            kept.GameObject.SetActive(true);
            return kept;
        }
        return Make(objectName);
    }

    /// <summary>Puts the object away once <paramref name="seconds"/> of game time have passed.</summary>
    public void PlayFor(float seconds) => _until = GameObject.World.Clock.TimeAsDouble + seconds;

    protected override void Update()
    {
        if (GameObject.World.Clock.TimeAsDouble < _until) return;
        _until = double.PositiveInfinity;
        Source.Stop();
        Source.Clip = null;
        var world = GameObject.World;
        if (!ReferenceEquals(GameObject.Scene, world.ActiveScene))
        {
            EngineObject.Destroy(GameObject);
            return;
        }
        GameObject.Name = OneShotSound.IdleName;
        GameObject.SetActive(false);
        Idle.GetOrCreateValue(world).Push(this);
    }
}

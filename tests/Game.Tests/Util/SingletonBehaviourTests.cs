/*
 * Checks how a SingletonBehaviour type finds, makes, keeps and gives up its instance, by reading
 * Instance in a world built for the test. xUnit constructs the test class anew for each test, so
 * the constructor hooks a capturing log sink to a fresh current world and Dispose drops that world
 * again. Objects are made without naming a world and then looked for in _world.AllObjects, so the
 * current world has to exist before the first GameObject. The world is replaced between tests but
 * the static state is not: a new case needs a component type of its own, or an earlier instance or
 * quit would leak into it.
 */
using TempoTower.Runtime;

namespace TempoTower.Game.Tests.Util;

// The static state of a singleton lives as long as the process and is never reset, so every
// case below has a component type of its own.
public sealed class SceneOnlyManager : SingletonBehaviour<SceneOnlyManager> { }
public sealed class CreatedManager : SingletonBehaviour<CreatedManager>
{
    /// <summary>
    /// Counts the calls, so that 0 means not started yet, 1 started once, and more a repeated
    /// start.
    /// </summary>
    public int Starts;
    protected override void Start() => Starts++;
}
public sealed class TwinManager : SingletonBehaviour<TwinManager> { }
public sealed class QuittingManager : SingletonBehaviour<QuittingManager> { }
public sealed class DestroyedManager : SingletonBehaviour<DestroyedManager> { }
public sealed class SceneBoundManager : SingletonBehaviour<SceneBoundManager> { }

public class SingletonBehaviourTests : IDisposable
{
    private readonly World _world = World.CreateCurrent();
    private readonly CaptureLogSink _log = new();

    public SingletonBehaviourTests() => _world.Log.AddSink(_log);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Knows a holder by the end of its name alone: "CreatedManager (singleton)" counts, "Managers"
    /// does not. If the naming changes, the DoesNotContain checks would pass without testing
    /// anything.
    /// </summary>
    private static bool IsHolder(GameObject go) => go.Name.EndsWith(" (singleton)", StringComparison.Ordinal);

    [Fact]
    public void The_one_in_the_scene_is_returned_and_no_holder_is_made()
    {
        var placed = new GameObject("Managers").AddComponent<SceneOnlyManager>();
        Assert.Same(placed, SceneOnlyManager.Instance);
        Assert.Same(placed, SceneOnlyManager.Instance);
        Assert.DoesNotContain(_world.AllObjects, IsHolder);
    }

    [Fact]
    public void With_none_a_holder_is_made_once_survives_scene_loads_and_starts_before_its_first_update()
    {
        _world.RegisterScene("Next", _ => { });
        var made = CreatedManager.Instance;
        Assert.NotNull(made);
        Assert.Equal(0, made!.Starts); // not during the access itself
        Assert.Equal("CreatedManager (singleton)", made.GameObject.Name);
        Assert.Single(made.GameObject.GetComponents<CreatedManager>());
        Assert.Same(made, CreatedManager.Instance);

        _world.Step(0.016f);
        Assert.Equal(1, made.Starts);
        // The next scene is empty, so a component bound to the old scene would be gone after this
        // load.
        _world.LoadScene("Next");
        _world.Step(0.016f);
        Assert.True(EngineObject.IsAlive(made));
        Assert.Same(made, CreatedManager.Instance);
        Assert.Single(_world.AllObjects, IsHolder);
    }

    [Fact]
    public void With_two_in_the_scene_the_first_is_returned_both_stay_and_nothing_is_logged()
    {
        var first = new GameObject("A").AddComponent<TwinManager>();
        var second = new GameObject("B").AddComponent<TwinManager>();
        Assert.Same(first, TwinManager.Instance);
        // Gives anything put off until a frame runs, such as Start or a late removal of the
        // duplicate, its chance before both are checked.
        _world.Step(0.016f);
        Assert.True(EngineObject.IsAlive(first) && EngineObject.IsAlive(second));
        Assert.Empty(_log.Lines);
        Assert.DoesNotContain(_world.AllObjects, IsHolder);
    }

    [Fact]
    public void After_the_game_begins_to_quit_there_is_no_instance_even_a_live_one()
    {
        // Nothing was placed beforehand, so this read makes the holder that the last check expects
        // to be the only one.
        var live = QuittingManager.Instance;
        Assert.NotNull(live);
        _world.Quit();
        Assert.True(EngineObject.IsAlive(live));
        Assert.Null(QuittingManager.Instance);
        Assert.Single(_world.AllObjects, IsHolder); // and nothing new was made
    }

    [Fact]
    public void Destroying_any_component_of_the_type_clears_the_instance_and_the_next_access_looks_again()
    {
        var stored = new GameObject("Stored").AddComponent<DestroyedManager>();
        var bystander = new GameObject("Bystander").AddComponent<DestroyedManager>();
        Assert.Same(stored, DestroyedManager.Instance);
        // Added after the instance was stored, so only a new search can return it.
        var later = new GameObject("Later").AddComponent<DestroyedManager>();

        EngineObject.Destroy(bystander); // not the stored one, still clears it
        // The search passes over inactive objects. With the bystander destroyed, that leaves
        // "Later" as the one to find.
        stored.GameObject.SetActive(false);
        // Had the reference survived, the stored (now inactive) one would come back.
        Assert.Same(later, DestroyedManager.Instance);

        // Destroying the whole object clears the instance as well. What remains is the inactive
        // one, which the search skips, so a holder is made.
        EngineObject.Destroy(later.GameObject);
        var made = DestroyedManager.Instance;
        Assert.Equal("DestroyedManager (singleton)", made!.GameObject.Name);
    }

    [Fact]
    public void One_found_in_a_scene_goes_with_its_scene_and_is_replaced_by_a_holder()
    {
        _world.RegisterScene("Menu", w => new GameObject("Managers").AddComponent<SceneBoundManager>());
        _world.RegisterScene("Stage", _ => { });
        _world.LoadScene("Menu");
        var inScene = SceneBoundManager.Instance;
        Assert.Equal("Managers", inScene!.GameObject.Name);

        // Reading Instance did not lift the found component out of its scene, so it dies with
        // "Menu", where a holder would have lived on.
        _world.LoadScene("Stage");
        Assert.False(EngineObject.IsAlive(inScene));
        var replacement = SceneBoundManager.Instance;
        Assert.NotNull(replacement);
        Assert.Equal("SceneBoundManager (singleton)", replacement!.GameObject.Name);
    }
}

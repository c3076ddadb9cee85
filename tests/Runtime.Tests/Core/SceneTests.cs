/*
 * Checks when a scene change takes effect and which objects live through it. Two scenes are
 * registered as functions that build their objects, and Menu is loaded before each test.
 * `Recorder` components write their notifications into one journal, which shows the order of
 * events around the load, while lookups by path show what is left afterwards.
 */
namespace TempoTower.Runtime.Tests.Core;

public class SceneTests : IDisposable
{
    private readonly World _world = World.CreateCurrent();
    private readonly List<string> _journal = new();

    public SceneTests()
    {
        // A recorder takes hold of the journal when it is constructed, so this must be set before
        // LoadScene builds the first one.
        Recorder.Journal = _journal;
        _world.RegisterScene("Menu", _ =>
        {
            var canvas = new GameObject("MenuCanvas");
            new GameObject("Title").Transform.SetParent(canvas.Transform);
            canvas.AddComponent<Recorder>();
        });
        _world.RegisterScene("Stage", _ => new GameObject("StageRoot").AddComponent<Recorder>());
        _world.LoadScene("Menu");
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_load_asked_for_during_a_frame_happens_at_its_end()
    {
        var asker = new GameObject("Asker").AddComponent<Recorder>();
        string? activeDuringFrame = null;
        asker.OnUpdateDo = _ =>
        {
            // Asked for inside a step, the load waits: Menu is still the active scene on the next
            // line and finishes the frame before it is torn down.
            SceneManager.LoadScene("Stage");
            activeDuringFrame = SceneManager.ActiveScene.Name;
        };
        _world.Step(0.016f);
        Assert.Equal("Menu", activeDuringFrame);
        Assert.Contains("MenuCanvas.LateUpdate", _journal); // the old scene finished its frame
        Assert.Equal("Stage", SceneManager.ActiveScene.Name);
        Assert.Null(GameObject.Find("MenuCanvas"));
        Assert.Null(GameObject.Find("MenuCanvas/Title"));
        Assert.NotNull(GameObject.Find("StageRoot"));
        Assert.Contains("MenuCanvas.OnDestroy", _journal);
        Assert.Contains("StageRoot.Awake", _journal);
        // Awake runs while the scene is being built at the end of the step, but Start comes only
        // with the next step.
        Assert.DoesNotContain("StageRoot.Start", _journal);
        _world.Step(0.016f);
        Assert.Contains("StageRoot.Start", _journal);
    }

    [Fact]
    public void Objects_marked_to_survive_keep_their_children_components_and_paths()
    {
        var keeper = new GameObject("Keeper");
        new GameObject("Inner").Transform.SetParent(keeper.Transform);
        var recorder = keeper.AddComponent<Recorder>();
        var child = new GameObject("Marked child");
        child.Transform.SetParent(GameObject.Find("MenuCanvas")!.Transform);
        EngineObject.DontDestroyOnLoad(child); // marks its whole root
        // Marking a component keeps the object it sits on, along with that object's children.
        EngineObject.DontDestroyOnLoad(recorder);

        // No step is running here, so the load takes effect within the call.
        _world.LoadScene("Stage");
        _world.Step(0.016f);
        Assert.True(EngineObject.IsAlive(recorder));
        Assert.NotNull(GameObject.Find("Keeper/Inner"));
        Assert.NotNull(GameObject.Find("MenuCanvas/Marked child"));
        Assert.Contains("Keeper.Update", _journal);
        Assert.Contains(_world.Scenes, s => s.Name == "DontDestroyOnLoad");
    }

    [Fact]
    public void After_a_load_only_live_objects_remain_listed()
    {
        _world.LoadScene("Stage");
        Assert.All(_world.AllObjects, o => Assert.True(EngineObject.IsAlive(o), $"{o.Name} is listed though destroyed"));
        // Stage builds a single object, so one entry means that MenuCanvas and its child Title
        // have both left the list.
        Assert.Single(_world.AllObjects);
    }

    [Fact]
    public void An_unregistered_scene_is_refused_with_an_error_and_the_current_one_stays()
    {
        var log = new CaptureLogSink();
        _world.Log.AddSink(log);
        _world.LoadScene("Nowhere");
        Assert.Equal("Menu", SceneManager.ActiveScene.Name);
        // The refusal leaves the objects of the current scene in place, not just its name.
        Assert.NotNull(GameObject.Find("MenuCanvas"));
        Assert.Single(log.Messages(LogLevel.Error));
    }
}

/*
 * Pins down how objects are found by name or by slash-separated path, and that the answers stay
 * right while the tree changes. The constructor builds the chain Canvas, PlayCanvas, Fly Bird in a
 * fresh world. The tests then switch off, move, rename or destroy parts of it and look up both the
 * old and the new path, since a stale path that still answers is as wrong as a new one that does
 * not.
 */
namespace TempoTower.Runtime.Tests.Core;

public class PathLookupTests : IDisposable
{
    private readonly World _world = World.CreateCurrent();
    private readonly GameObject _canvas, _play, _bird;

    public PathLookupTests()
    {
        _canvas = new GameObject("Canvas");
        _play = new GameObject("PlayCanvas");
        _play.Transform.SetParent(_canvas.Transform);
        _bird = new GameObject("Fly Bird");
        _bird.Transform.SetParent(_play.Transform);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// A path must begin at a root and name every level, so "Canvas/Fly Bird" and "PlayCanvas/Fly
    /// Bird" give null. A leading slash is accepted, a trailing one is not, and case matters.
    /// </summary>
    [Theory]
    [InlineData("Canvas/PlayCanvas/Fly Bird", "Fly Bird")]
    [InlineData("/Canvas/PlayCanvas/Fly Bird", "Fly Bird")]
    [InlineData("Canvas/PlayCanvas", "PlayCanvas")]
    [InlineData("Fly Bird", "Fly Bird")] // a plain name finds the object anywhere
    [InlineData("Canvas/Fly Bird", null)]
    [InlineData("PlayCanvas/Fly Bird", null)]
    [InlineData("Canvas/PlayCanvas/Fly Bird/", null)]
    [InlineData("canvas/playcanvas/fly bird", null)]
    [InlineData("", null)]
    [InlineData("/", null)]
    [InlineData("Nothing/Here", null)]
    public void A_path_names_one_object_or_gives_null(string path, string? expected)
    {
        Assert.Equal(expected, GameObject.Find(path)?.Name);
    }

    [Fact]
    public void Inactive_objects_and_objects_under_inactive_parents_are_found()
    {
        // Only the root is switched off; the bird is inactive through its parents, so both kinds
        // of inactive object are looked up.
        _canvas.SetActive(false);
        Assert.Same(_bird, GameObject.Find("Canvas/PlayCanvas/Fly Bird"));
        Assert.Same(_canvas, GameObject.Find("Canvas"));
    }

    [Fact]
    public void After_a_reparent_the_object_and_its_children_answer_to_their_new_paths_only()
    {
        var other = new GameObject("Other");
        // The bird itself is not touched. Its path changes because a parent moved, so a lookup
        // must not rely on a path remembered per object.
        _play.Transform.SetParent(other.Transform);
        Assert.Same(_bird, GameObject.Find("Other/PlayCanvas/Fly Bird"));
        Assert.Null(GameObject.Find("Canvas/PlayCanvas/Fly Bird"));
        Assert.Null(GameObject.Find("Canvas/PlayCanvas"));

        _play.Transform.SetParent(null);
        // Without a parent PlayCanvas is a root, so this path now resolves although it gives null
        // in the tree as first built.
        Assert.Same(_bird, GameObject.Find("PlayCanvas/Fly Bird"));
        Assert.Null(GameObject.Find("Other/PlayCanvas"));
    }

    [Fact]
    public void After_a_rename_the_old_path_and_name_name_nothing()
    {
        _play.Name = "StageCanvas";
        Assert.Same(_bird, GameObject.Find("Canvas/StageCanvas/Fly Bird"));
        Assert.Null(GameObject.Find("Canvas/PlayCanvas/Fly Bird"));
        Assert.Null(GameObject.Find("PlayCanvas"));
        Assert.Same(_play, GameObject.Find("StageCanvas"));
    }

    [Fact]
    public void A_destroyed_object_is_gone_from_its_path_and_a_namesake_takes_it_over()
    {
        var twin = new GameObject("Fly Bird");
        twin.Transform.SetParent(_play.Transform);
        Assert.Same(_bird, GameObject.Find("Canvas/PlayCanvas/Fly Bird")); // the first one made wins

        // Outside a frame the destruction shows at once, with no step in between. The twin has had
        // the same path all along and now answers to it.
        EngineObject.Destroy(_bird);
        Assert.Same(twin, GameObject.Find("Canvas/PlayCanvas/Fly Bird"));
        // Destroying the root takes its descendants along, so the twin can't be found by its plain
        // name either.
        EngineObject.Destroy(_canvas);
        Assert.Null(GameObject.Find("Canvas/PlayCanvas/Fly Bird"));
        Assert.Null(GameObject.Find("Fly Bird"));
        Assert.Null(GameObject.Find("Canvas"));
    }

    [Fact]
    public void An_object_destroyed_during_a_frame_is_found_until_the_frame_ends()
    {
        var killer = new GameObject("Killer").AddComponent<Recorder>();
        GameObject? seenAfterDestroy = null;
        killer.OnUpdateDo = _ =>
        {
            // This runs inside the world's step, where destruction is put off: the lookup on the
            // next line still gets the bird, and it is gone once the step returns.
            EngineObject.Destroy(_bird);
            seenAfterDestroy = GameObject.Find("Canvas/PlayCanvas/Fly Bird");
        };
        _world.Step(0.016f);
        Assert.Same(_bird, seenAfterDestroy);
        Assert.Null(GameObject.Find("Canvas/PlayCanvas/Fly Bird"));
    }

    [Fact]
    public void Children_found_through_a_transform_follow_renames()
    {
        // A search through a transform starts below it, so the path leaves out "Canvas" itself.
        Assert.Same(_bird.Transform, _canvas.Transform.Find("PlayCanvas/Fly Bird"));
        _bird.Name = "Bird";
        Assert.Null(_canvas.Transform.Find("PlayCanvas/Fly Bird"));
        Assert.Same(_bird.Transform, _canvas.Transform.Find("PlayCanvas/Bird"));
    }
}

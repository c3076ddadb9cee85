/*
 * Tests SceneWalk.Collect, which returns how many root trees it had to walk and leaves the camera,
 * sprites, canvases and buttons it found on the SceneWalk. Each test builds a Stage, lets one
 * SceneWalk collect it, alters the stage and collects again with the same SceneWalk. The returned
 * count shows how much was reused; AssertSame then compares the result with that of a new
 * SceneWalk, which has nothing to reuse. The world has to be made current before the Stage is
 * built, as GameObjects are created without being handed one.
 */
using TempoTower.Desktop.Rendering;
using TempoTower.Runtime;
using Camera = TempoTower.Runtime.Camera;

namespace TempoTower.Desktop.Tests;

/// <summary>
/// The renderer keeps its walk of the scene tree while the tree keeps its shape. After each
/// change below, the kept walk must find what a fresh walk finds (the same sprites, canvases
/// and buttons in the same order, the same camera), and a frame that only moves things or
/// changes what they show must not walk at all.
/// </summary>
public sealed class SceneWalkTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case has a world of its
    /// own, which Dispose ends.
    /// </summary>
    private readonly World _world = World.CreateCurrent();

    public void Dispose() => _world.Dispose();

    /// <summary>A small stage: a camera, a tower of sprites at two orders, a UI canvas with a button, a second canvas.</summary>
    private sealed class Stage
    {
        public readonly Camera Camera;
        public readonly GameObject Tower, Hud, Overlay;
        /// <summary>
        /// Holds the sprites on the Body children: Villagers[i].GameObject is a Body, and its
        /// parent is the villager object under Tower.
        /// </summary>
        public readonly List<SpriteRenderer> Villagers = new();
        public readonly Button Button;

        public Stage(World world)
        {
            world.RegisterScene("Stage", _ => { });
            // One root with one sprite, so loading this scene accounts for one walked tree.
            world.RegisterScene("Next", _ => new GameObject("next sky").AddComponent<SpriteRenderer>());
            Camera = new GameObject("Main Camera").AddComponent<Camera>();
            new GameObject("sky").AddComponent<SpriteRenderer>().SortingOrder = -5;
            Tower = new GameObject("SpawnPool");
            for (int i = 0; i < 4; i++)
            {
                var villager = new GameObject($"villager {i}");
                villager.Transform.SetParent(Tower.Transform);
                var body = new GameObject("Body");
                body.Transform.SetParent(villager.Transform);
                var sprite = body.AddComponent<SpriteRenderer>();
                // Gives 10, 3, 10, 3, so the comparison also covers sprites of equal order, and
                // the creation order differs from the sorted one.
                sprite.SortingOrder = i % 2 == 0 ? 10 : 3;
                Villagers.Add(sprite);
            }
            Hud = new GameObject("Hud");
            // Higher than Overlay's 1 although Hud is created first, so creation order and sorting
            // order disagree.
            Hud.AddComponent<Canvas>().SortingOrder = 2;
            var drop = new GameObject("Drop");
            drop.Transform.SetParent(Hud.Transform);
            drop.AddComponent<Image>();
            Button = drop.AddComponent<Button>();
            Overlay = new GameObject("Overlay");
            Overlay.AddComponent<Canvas>().SortingOrder = 1;
        }
    }

    /// <summary>Each change, and how many roots' trees it should have walked again (the stage has five roots).</summary>
    private static readonly Dictionary<string, (Action<Stage> Change, int Walks)> Changes = new()
    {
        ["an object switched off"] = (s => s.Villagers[1].GameObject.SetActive(false), 1),
        ["a parent switched off, then a child under it switched off and the parent on again"] = (s =>
        {
            // The Body is switched off while its root is already off, so nothing visible changes
            // at that moment. Once the root is on again, the walk must still miss that sprite. All
            // three calls touch one root's tree, hence one walk.
            s.Tower.SetActive(false);
            s.Villagers[2].GameObject.SetActive(false);
            s.Tower.SetActive(true);
        }, 1),
        ["a sprite disabled"] = (s => s.Villagers[0].Enabled = false, 1),
        ["a button disabled"] = (s => s.Button.Enabled = false, 1),
        ["the camera switched off, a second one added"] = (s =>
        {
            // Two walks: the tree of the old camera and the new root.
            s.Camera.GameObject.SetActive(false);
            new GameObject("Other Camera").AddComponent<Camera>();
        }, 2),
        ["a sprite re-sorted"] = (s => s.Villagers[3].SortingOrder = 50, 1),
        ["a canvas re-sorted"] = (s => s.Overlay.GetComponent<Canvas>()!.SortingOrder = 9, 1),
        ["a sprite added to an object already walked"] = (s => s.Tower.AddComponent<SpriteRenderer>(), 1),
        ["a new object"] = (s => new GameObject("sparkle").AddComponent<SpriteRenderer>(), 1),
        ["an object destroyed"] = (s => EngineObject.Destroy(s.Villagers[2].GameObject), 1),
        ["a component destroyed"] = (s => EngineObject.Destroy(s.Villagers[0]), 1),
        ["a villager moved to another root's tree"] = (s => s.Villagers[0].GameObject.Transform.SetParent(s.Hud.Transform), 2),
        ["a villager made a root"] = (s => s.Villagers[1].GameObject.Transform.Parent!.SetParent(null), 2),
        ["a root moved under another, then made a root again"] = (s =>
        {
            // Hud ends with the shape it began with but is walked again, as is Overlay: two walks.
            // The order set while Overlay is nested must show once it is a root again.
            s.Overlay.Transform.SetParent(s.Hud.Transform);
            s.Overlay.GetComponent<Canvas>()!.SortingOrder = 7;
            s.Overlay.Transform.SetParent(null);
        }, 2),
        ["the sibling order changed"] = (s => s.Tower.Transform.GetChild(0).SetAsLastSibling(), 1),
        ["an object kept across scenes"] = (s => EngineObject.DontDestroyOnLoad(s.Tower), 0),
        ["the next scene loaded"] = (s => SceneManager.LoadScene("Next"), 1),
        ["an object kept across scenes, then the next scene loaded"] = (s =>
        {
            // The kept Overlay needs no new walk, so the one walk is for the root that "Next"
            // creates.
            EngineObject.DontDestroyOnLoad(s.Overlay);
            SceneManager.LoadScene("Next");
        }, 1),
    };

    /// <summary>
    /// Only the names go through xUnit, which can serialize strings and so list each case by
    /// itself; the test looks the delegate up by name.
    /// </summary>
    public static TheoryData<string> Cases => new(Changes.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_kept_walk_finds_what_a_fresh_walk_finds_walking_only_the_trees_that_changed(string change)
    {
        var stage = new Stage(_world);
        var kept = new SceneWalk();
        // The first Collect has nothing kept and walks all five roots. Without it the next count
        // would include them and not just the change.
        Assert.Equal(5, kept.Collect(_world));
        Changes[change].Change(stage);
        Assert.Equal(Changes[change].Walks, kept.Collect(_world));
        AssertSame(Fresh(), kept);
    }

    [Fact]
    public void A_frame_that_moves_things_and_changes_what_they_show_keeps_the_walk()
    {
        var stage = new Stage(_world);
        var kept = new SceneWalk();
        // Stepping before the first Collect puts whatever that frame does to the tree into the
        // kept walk, so it cannot count as a change later.
        _world.Step(0.016f);
        kept.Collect(_world);

        stage.Tower.Transform.LocalPosition += new System.Numerics.Vector3(0f, 1f, 0f);
        stage.Villagers[1].Transform.LocalScale = new System.Numerics.Vector3(1.2f, 0.8f, 1f);
        stage.Villagers[2].Color = new Color(1f, 0f, 0f, 1f);
        stage.Villagers[3].SortingOrder = stage.Villagers[3].SortingOrder; // set to what it was
        stage.Villagers[0].Enabled = true; // already on
        stage.Tower.SetActive(true); // already on
        stage.Button.Interactable = false; // a tint, read each frame
        _world.Step(0.016f);

        // Zero also requires that setting a property to the value it already has does not mark the
        // tree as changed.
        Assert.Equal(0, kept.Collect(_world));
        AssertSame(Fresh(), kept);
    }

    private SceneWalk Fresh()
    {
        var fresh = new SceneWalk();
        fresh.Collect(_world);
        return fresh;
    }

    /// <summary>
    /// The camera must be the same object, and the lists must match element by element, so a wrong
    /// order fails as much as a missing item.
    /// </summary>
    private static void AssertSame(SceneWalk fresh, SceneWalk kept)
    {
        Assert.Same(fresh.Camera, kept.Camera);
        Assert.Equal(Items(fresh.Sprites), Items(kept.Sprites));
        Assert.Equal(Items(fresh.Canvases), Items(kept.Canvases));
        Assert.Equal(fresh.Buttons, kept.Buttons);
    }

    /// <summary>
    /// Copies by index into a plain list, which Assert.Equal compares in order.
    /// </summary>
    private static List<T> Items<T>(DrawList<T> list) where T : class
    {
        var items = new List<T>(list.Count);
        for (int i = 0; i < list.Count; i++) items.Add(list[i]);
        return items;
    }
}

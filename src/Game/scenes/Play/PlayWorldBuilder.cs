using System.Numerics;
using TempoTower.Runtime;
using TempoTower.Wire;
using static TempoTower.Game.Scenes.Play.PlayUi;

namespace TempoTower.Game.Scenes.Play;

/// <summary>What the play scene's world holds that the stage scripts work with.</summary>
/// <param name="StageScenery">The scenery of the tutorial and stages 1 to 5, switched on by the stage start.</param>
/// <param name="SpawnPool">The landed villagers, bottom first.</param>
public sealed record PlayWorldParts(Camera Camera, GameObject[] StageScenery, Transform SpawnPool, AudioSource Music);

/// <summary>
/// Builds the play scene's world: the camera, sky and clouds, each stage's hills, the ground,
/// the tower bases, the pool the landed villagers join and the stage music.
/// </summary>
public static class PlayWorldBuilder
{
    /// <summary>The objects the stage start switches on for each stage, in the order of <see cref="PlayWorldParts.StageScenery"/>.</summary>
    public static readonly string[] SceneryNames = GameCatalog.Stages.Where(s => !s.Free).Select(s => s.Name).ToArray();

    private static readonly Color[] HillColors =
    [
        Color.FromBytes(120, 200, 120), Color.FromBytes(150, 190, 90), Color.FromBytes(200, 170, 90),
        Color.FromBytes(110, 170, 170), Color.FromBytes(170, 130, 190), Color.FromBytes(230, 150, 120),
    ];

    public static PlayWorldParts Build()
    {
        var cameraGo = new GameObject("Main Camera");
        var camera = cameraGo.AddComponent<Camera>();
        // Until the stage's settings frame it: the framing of the stages with the narrow swing.
        camera.OrthographicSize = 6f;
        cameraGo.Transform.Position = new Vector3(0f, 6.6f, -10f);

        var sky = new GameObject("Sky");
        var skyRenderer = sky.AddComponent<SpriteRenderer>();
        skyRenderer.Sprite = WorldSprite("Play/sky", 100f);
        skyRenderer.SortingOrder = -100;
        sky.AddComponent<StageBackdrop>().View = camera;

        (float X, float Y, float S)[] clouds = [(-3.5f, 6.5f, 1f), (3f, 9f, 1.3f), (-1.5f, 13f, 1.1f), (3.5f, 17f, 0.9f), (-4f, 21f, 1.4f), (1f, 27f, 1.6f), (-3f, 34f, 1.8f), (4f, 42f, 2f)];
        for (int i = 0; i < clouds.Length; i++)
        {
            var c = new GameObject("Cloud" + i);
            var r = c.AddComponent<SpriteRenderer>();
            r.Sprite = WorldSprite("Play/cloud", 100f);
            r.SortingOrder = -90;
            c.Transform.Position = new Vector3(clouds[i].X, clouds[i].Y, 10f);
            c.Transform.LocalScale = new Vector3(clouds[i].S, clouds[i].S, 1f);
        }

        var scenery = new GameObject[SceneryNames.Length];
        for (int i = 0; i < scenery.Length; i++) scenery[i] = Hills(SceneryNames[i], HillColors[i]);

        var ground = new GameObject("Ground");
        var groundRenderer = ground.AddComponent<SpriteRenderer>();
        groundRenderer.Sprite = WorldSprite("Play/ground", 40f);
        groundRenderer.SortingOrder = -10;
        ground.Transform.Position = new Vector3(0f, PlayScene.GroundTop - 1.6f + 0.35f, 0f);
        ground.Transform.LocalScale = new Vector3(2.5f, 1f, 1f);
        var soil = new GameObject("Soil");
        var soilRenderer = soil.AddComponent<SpriteRenderer>();
        soilRenderer.Sprite = Sprite.Create(new Texture2D("soil", 1, 1, fill: Color.FromBytes(127, 85, 47)), new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), 1f);
        soilRenderer.SortingOrder = -11;
        soil.Transform.Position = new Vector3(0f, PlayScene.GroundTop - 3.2f - 20f, 0f);
        soil.Transform.LocalScale = new Vector3(40f, 40f, 1f);

        var tower = new GameObject("Tower");
        TowerBase(tower, "NormalMakeTower", Color.White);
        TowerBase(tower, "FreeMakeTower", Color.FromBytes(200, 220, 255));

        var spawnPool = new GameObject("SpawnPool");
        var checkLine = new GameObject("CameraCheckLine");
        checkLine.Transform.Position = new Vector3(0f, 2f, 0f);

        var bgm = new GameObject("BGM");
        var music = bgm.AddComponent<AudioSource>();
        // The tune is the stage's own, chosen when the stage starts (StageMusic).
        music.Loop = true;
        music.Bus = AudioBus.Music;

        return new PlayWorldParts(camera, scenery, spawnPool.Transform, music);
    }

    /// <summary>A stage's scenery: two hills of its own colour, hidden until its stage starts.</summary>
    private static GameObject Hills(string name, Color color)
    {
        var s = new GameObject(name);
        var sprite = WorldSprite("Play/cloud", 40f);
        (string Name, Color Tint, int Order, Vector3 At, float Scale)[] hills =
        [
            ("Hill", color, -50, new Vector3(-2.5f, PlayScene.GroundTop + 0.6f, 5f), 1f),
            ("Hill2", Color.Lerp(color, Color.White, 0.25f), -51, new Vector3(3f, PlayScene.GroundTop + 0.9f, 5f), 0.8f),
        ];
        foreach (var h in hills)
        {
            var hill = new GameObject(h.Name);
            hill.Transform.SetParent(s.Transform, false);
            var r = hill.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.Color = h.Tint;
            r.SortingOrder = h.Order;
            hill.Transform.Position = h.At;
            if (h.Scale != 1f) hill.Transform.LocalScale = new Vector3(h.Scale, h.Scale, 1f);
        }
        s.SetActive(false);
        return s;
    }

    private static void TowerBase(GameObject parent, string name, Color tint)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var r = go.AddComponent<SpriteRenderer>();
        // As wide as a villager and a half, its top surface at BaseTop.
        var sprite = WorldSprite("Play/tower_base", 90f);
        r.Sprite = sprite;
        r.Color = tint;
        r.SortingOrder = 5;
        float halfHeight = sprite is null ? 0.5f : sprite.WorldSize.Y * 0.5f;
        go.Transform.Position = new Vector3(0f, PlayScene.BaseTop - halfHeight, 0f);
        go.SetActive(false);
    }
}

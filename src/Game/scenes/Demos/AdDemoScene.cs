using System.Numerics;
using TempoTower.Game.Store;
using TempoTower.Runtime;
using static TempoTower.Runtime.UiBuilder;

namespace TempoTower.Game.Scenes.Demos;

/// <summary>
/// A small stage-select corner with the rewarded-video button; it starts the test video by
/// itself once the service is ready, so the video can be seen and captured.
/// </summary>
public static class AdDemoScene
{
    public const string Name = "AdDemo";

    public static void Build(World world)
    {
        var root = new GameObject("StageSelect");
        var canvasGo = new GameObject("Canvas");
        canvasGo.Transform.SetParent(root.Transform, false);
        canvasGo.AddComponent<Canvas>();
        Fill(canvasGo, "Background").AddComponent<Image>().Color = Color.FromBytes(150, 210, 240);
        Label(canvasGo, "Title", "ステージをえらぶ", new Vector2(0, -160), new Vector2(900, 140), 84, Color.White, anchor: new Vector2(0.5f, 1f)).Bold = true;

        var movie = Button(canvasGo, "MovieButton", "どうがを見て得点2ばい", new Vector2(0, 0), new Vector2(760, 180), Color.FromBytes(240, 120, 80), fontSize: 52);
        var script = movie.GameObject.AddComponent<RewardedAdScript>();
        Label(movie.GameObject, "MovieTime", "", new Vector2(0, -150), new Vector2(760, 80), 44, Color.FromBytes(60, 60, 90));
        root.AddComponent<AdDemoAutoShow>().Script = script;
    }
}

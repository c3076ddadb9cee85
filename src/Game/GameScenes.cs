using TempoTower.Runtime;

namespace TempoTower.Game;

/// <summary>The game's scene registry: every scene the game can load, by name.</summary>
public static class GameScenes
{
    /// <summary>The scene the host starts with when none is asked for.</summary>
    public const string FirstScene = Scenes.TitleScene.Name;

    public static void RegisterAll(World world)
    {
        world.RegisterScene(Scenes.TitleScene.Name, Scenes.TitleScene.Build);
        world.RegisterScene(Scenes.MenuScene.Name, Scenes.MenuScene.Build);
        world.RegisterScene(Demo.DemoScene.Name, Demo.DemoScene.Build);
        world.RegisterScene(Scenes.ShopDemoScene.Name, Scenes.ShopDemoScene.Build);
        world.RegisterScene(Scenes.AdDemoScene.Name, Scenes.AdDemoScene.Build);
        world.RegisterScene(Scenes.PlayScene.Name, Scenes.PlayScene.Build);
    }
}

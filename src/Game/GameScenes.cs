using TempoTower.Runtime;

namespace TempoTower.Game;

/// <summary>The game's scene registry: every scene the game can load, by name.</summary>
public static class GameScenes
{
    public static void RegisterAll(World world)
    {
        world.RegisterScene(Scenes.ShopDemoScene.Name, Scenes.ShopDemoScene.Build);
        world.RegisterScene(Scenes.AdDemoScene.Name, Scenes.AdDemoScene.Build);
        world.RegisterScene(Scenes.PlayScene.Name, Scenes.PlayScene.Build);
    }
}

using TempoTower.Game.Scenes.Demos;
using TempoTower.Game.Scenes.Menu;
using TempoTower.Game.Scenes.Play;
using TempoTower.Game.Store;
using TempoTower.Runtime;

namespace TempoTower.Game;

/// <summary>The game's scene registry: every scene the game can load, by name.</summary>
public static class GameScenes
{
    /// <summary>The scene the host starts with when none is asked for.</summary>
    public const string FirstScene = TitleScene.Name;

    public static void RegisterAll(World world, GameLaunchOptions? launch = null)
    {
        launch ??= GameLaunchOptions.None;
        ButtonSound.Attach(world);
        world.RegisterScene(TitleScene.Name, TitleScene.Build);
        world.RegisterScene(MenuScene.Name, MenuScene.Build);
        world.RegisterScene(DemoScene.Name, DemoScene.Build);
        world.RegisterScene(ShopDemoScene.Name, ShopDemoScene.Build);
        world.RegisterScene(AdDemoScene.Name, AdDemoScene.Build);
        world.RegisterScene(PlayScene.Name, w => PlayScene.Build(w, launch));
    }
}

namespace TempoTower.Runtime;

/// <summary>Scene loading for scripts.</summary>
public static class SceneManager
{
    /// <summary>Loads a registered scene at the end of the frame; objects marked to survive do.</summary>
    public static void LoadScene(string name) => World.Current.LoadScene(name);

    public static Scene ActiveScene => World.Current.ActiveScene;
}

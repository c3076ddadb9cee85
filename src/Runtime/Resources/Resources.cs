/*
 * Looks up World.Current on each call; an untyped load tries texture, then clip, then text.
 */
namespace TempoTower.Runtime;

/// <summary>The current world's assets, for scripts.</summary>
public static class Resources
{
    public static T? Load<T>(string path) where T : EngineObject => World.Current.Resources.Load<T>(path);
    public static EngineObject? Load(string path) => World.Current.Resources.Load(path, typeof(EngineObject));
}

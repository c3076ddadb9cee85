using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Stage;

/// <summary>
/// Fire-and-forget sound effects: each gets a scene object of its own that removes itself
/// once the clip has played, so overlapping effects never cut each other off.
/// </summary>
public static class OneShotSound
{
    /// <summary>
    /// Plays <paramref name="clipPath"/> from a new object named <paramref name="objectName"/>
    /// at the volume "SOUND_VOLUME". Returns the object; a missing clip is logged and the
    /// object is removed at the end of the frame.
    /// </summary>
    public static GameObject Play(string objectName, string clipPath)
    {
        var go = new GameObject(objectName);
        var source = go.AddComponent<AudioSource>();
        source.Volume = FsmVariables.GlobalVariables.GetFsmFloat(GameVariables.SoundVolume).Value;
        var clip = Resources.Load<AudioClip>(clipPath);
        if (clip is null)
        {
            Log.Error($"Sound clip not found: {clipPath}");
            EngineObject.Destroy(go);
            return go;
        }
        source.Clip = clip;
        source.Play();
        EngineObject.Destroy(go, clip.Length);
        return go;
    }
}

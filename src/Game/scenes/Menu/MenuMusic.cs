using TempoTower.Game.Stage;
using TempoTower.Runtime;

namespace TempoTower.Game.Scenes.Menu;

/// <summary>
/// The menu's tune: started by the first menu screen, carried on from the title into the menu
/// without a break, and ended when a stage starts its own music.
/// </summary>
public static class MenuMusic
{
    public const string ObjectName = "MenuMusic";
    public const string TunePath = "music/tunes/Menu";
    public const double Bpm = 96;

    /// <summary>The menu's music source, playing; made when there is none yet.</summary>
    public static AudioSource? Ensure(World world)
    {
        if (Source() is { } playing) return playing;
        var clip = world.Resources.Load<AudioClip>(TunePath);
        if (clip is null) return null;
        var go = new GameObject(ObjectName);
        EngineObject.DontDestroyOnLoad(go);
        var source = go.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = true;
        source.Bus = AudioBus.Music;
        source.Volume = initialize_game.BgmVolume;
        source.Tempo = Bpm;
        source.Play();
        return source;
    }

    /// <summary>The menu's music source if it is playing.</summary>
    public static AudioSource? Source() =>
        GameObject.Find(ObjectName) is { } go && EngineObject.IsAlive(go) ? go.GetComponent<AudioSource>() : null;

    /// <summary>Ends the menu's music (a stage has its own).</summary>
    public static void End()
    {
        if (GameObject.Find(ObjectName) is { } go && EngineObject.IsAlive(go))
        {
            go.GetComponent<AudioSource>()?.Stop();
            EngineObject.Destroy(go);
        }
    }
}

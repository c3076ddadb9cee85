using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Stage;

/// <summary>Starts the stage's music and asks the machines for the stage's action button.</summary>
public sealed class initialize_game : Behaviour
{
    internal const string BgmPath = "BGM";

    /// <summary>The music volume of the stages.</summary>
    public const float BgmVolume = 0.5f;

    public void initialize()
    {
        var source = GameObject.Find(BgmPath)?.GetComponent<AudioSource>();
        if (source is null)
        {
            Log.Error("initialize_game: no \"BGM\" object with an audio source");
        }
        else
        {
            source.Volume = BgmVolume;
            source.Play();
        }
        // The button is wanted even when the music is missing: the stage stays playable.
        StateMachine.BroadcastEvent(GameEvents.MakeActionButton);
    }
}

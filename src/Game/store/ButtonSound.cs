using TempoTower.Game.Stage;
using TempoTower.Runtime;

namespace TempoTower.Game.Store;

/// <summary>
/// The sound a button makes when it is clicked. Every button of the game taps with
/// <see cref="ActionSounds.Tap"/>; a button that wants another sound (back, or none because
/// what it starts has a sound of its own, like the drop) carries this component.
/// </summary>
public sealed class ButtonSound : Behaviour
{
    /// <summary>The clip played on a click; empty for a silent button.</summary>
    public string Clip { get; set; } = ActionSounds.Tap;

    /// <summary>Gives a button its own sound (empty for silence) and returns the button.</summary>
    public static Button Set(Button button, string clip)
    {
        var sound = button.GetComponent<ButtonSound>() ?? button.GameObject.AddComponent<ButtonSound>();
        sound.Clip = clip;
        return button;
    }

    /// <summary>Makes every button of the world sound when clicked, once per world.</summary>
    public static void Attach(World world)
    {
        world.Ui.Clicked -= Play;
        world.Ui.Clicked += Play;
    }

    private static void Play(Button button)
    {
        var clip = button.GetComponent<ButtonSound>()?.Clip ?? ActionSounds.Tap;
        // A button that opens another screen must not cut its own sound short.
        if (clip.Length > 0) EngineObject.DontDestroyOnLoad(OneShotSound.Play("button sound", clip));
    }
}

using TempoTower.Game.Store;
using TempoTower.Runtime;

namespace TempoTower.Game.Scenes.Menu;

/// <summary>
/// The title's wait for the player: once the language table is loaded it shows "Tap to start"
/// (breathing, so it reads as something to do) and the subtitle in the player's language; a tap,
/// a click or Space or Enter then hands over to <see cref="StartupManager"/>, which opens the menu.
/// </summary>
public sealed class TitleTap : Behaviour
{
    public Text? Prompt { get; set; }
    public Text? Subtitle { get; set; }

    /// <summary>True once the player has asked to start.</summary>
    public bool Started { get; private set; }

    private bool _shown;
    private float _t;

    protected override void Update()
    {
        var manager = LocalizationManager.instance;
        if (!IsAlive(manager) || !manager!.GetIsReady()) return;
        if (!_shown)
        {
            _shown = true;
            if (Prompt is not null) Prompt.Content = manager.GetLocalizedValue("tap_to_start");
            if (Subtitle is not null) Subtitle.Content = manager.GetLocalizedValue("title_sub");
        }
        _t += Time.DeltaTime;
        if (Prompt is not null)
        {
            var c = Prompt.Color;
            Prompt.Color = c with { A = Started ? 1f : 0.55f + 0.45f * (0.5f + 0.5f * MathF.Cos(_t * 3.2f)) };
        }
        if (Started) return;
        var input = GameObject.World.Input;
        if (!input.PointerDown && !input.GetKeyDown(Key.Space) && !input.GetKeyDown(Key.Enter)) return;
        Started = true;
        EngineObject.DontDestroyOnLoad(Stage.OneShotSound.Play("start sound", Stage.ActionSounds.Tap));
        new GameObject("Startup").AddComponent<StartupManager>();
    }
}

using TempoTower.Game.Stage;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;
using TempoTower.Wire;

namespace TempoTower.Game.Scenes.Play;

/// <summary>
/// The stage's music: chooses the tune of the stage's group, starts it at the stage's tempo and
/// keeps it on "wait_time_for_bpm" (the beat's own length) from then on, so every tempo step and
/// every whistle is heard from the moment the beat changes. The music is a tune the synthesizer plays live, so a change of tempo is neither
/// a gap nor a jump nor a change of pitch.
/// </summary>
public sealed class StageMusic : Behaviour
{
    /// <summary>Resource folder of the tunes.</summary>
    public const string TuneFolder = "music/tunes";

    public const string MenuTune = "Menu";

    private FsmFloat? _wait;

    /// <summary>The music source; "BGM" when not set.</summary>
    public AudioSource? Music { get; set; }

    /// <summary>
    /// The tune a stage plays, one per group of the catalogue's stages: free play has its own, the
    /// numbered stages go by pairs; a name the game does not know plays the first group's.
    /// </summary>
    public static string TuneFor(string? stageName) => GameCatalog.FindStage(stageName) switch
    {
        { Free: true } => "Festival",
        { Number: 2 or 3 } => "Market",
        { Number: 4 or 5 } => "Summit",
        _ => "Meadow",
    };

    /// <summary>Before the music starts: the stage's tune at the stage's tempo.</summary>
    public void Prepare()
    {
        Music ??= GameObject.Find(initialize_game.BgmPath)?.GetComponent<AudioSource>();
        if (Music is null) return;
        var clip = Resources.Load<AudioClip>($"{TuneFolder}/{TuneFor(StageSettings.CurrentStageName())}");
        if (clip is not null) Music.Clip = clip;
        Music.Bus = AudioBus.Music;
        Music.Loop = true;
        PrepareSounds();
        if (_wait is null)
        {
            _wait = FsmVariables.GlobalVariables.GetFsmFloat(GameVariables.WaitTimeForBpm);
            // The music changes in the same call that changes the beat, so both share one moment.
            _wait.Changed += OnWait;
        }
        Follow();
    }

    private void OnWait(float _) => Follow();

    /// <summary>
    /// The sounds of a drop are decoded before the music starts: a sound decoded at its first
    /// play would be heard late, and a drop's sound is heard against the beat.
    /// </summary>
    private void PrepareSounds()
    {
        var paths = VillagerVoices.AllVoices.Select(VillagerVoices.ClipPath)
            .Concat([SelectSound.FallbackClip, ActionSounds.Drop, ActionSounds.Great, ActionSounds.Good, ActionSounds.TempoUp, ActionSounds.Combo, "music/effect/Miss"]);
        foreach (var path in paths)
            if (GameObject.World.Resources.Exists(path) && Resources.Load<AudioClip>(path) is { } clip) GameObject.World.Audio.Prepare(clip);
    }

    protected override void LateUpdate() => Follow();

    protected override void OnDestroy()
    {
        if (_wait is not null) _wait.Changed -= OnWait;
    }

    /// <summary>The music's tempo is one beat per "wait_time_for_bpm" seconds.</summary>
    public void Follow()
    {
        if (Music is null) return;
        _wait ??= FsmVariables.GlobalVariables.GetFsmFloat(GameVariables.WaitTimeForBpm);
        float wait = _wait.Value;
        if (!(wait > 0f) || !float.IsFinite(wait)) return;
        double bpm = 60.0 / wait;
        if (bpm != Music.Tempo) Music.Tempo = bpm;
    }
}

using System.Numerics;
using TempoTower.Game.Online;
using TempoTower.Game.Replay;
using TempoTower.Game.Scenes.Menu;
using TempoTower.Game.Preferences;
using TempoTower.Game.Stage;
using TempoTower.Game.Store;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Scenes.Play;

/// <summary>
/// The play scene: the world (<see cref="PlayWorldBuilder"/>), the play HUD
/// (<see cref="PlayHudBuilder"/>) and the two result boards (<see cref="PlayResultBuilder"/>),
/// then the stage flow object with the stage's scripts and machines, where the stage machines
/// find them.
/// </summary>
public static class PlayScene
{
    public const string Name = "Play";

    /// <summary>Height of the ground's top surface and of the tower base's top, in world units.</summary>
    public const float GroundTop = 1.4f;
    public const float BaseTop = 2.0f;

    /// <summary>Height of the bird gauge's middle on the canvas, as a fraction of its height.</summary>
    public const float GaugeAnchorY = 0.45f;

    public static void Build(World world) => Build(world, GameLaunchOptions.None);

    public static void Build(World world, GameLaunchOptions launch)
    {
        ArgumentNullException.ThrowIfNull(launch);
        var globals = world.Fsm.Globals;
        // A world that comes straight to a stage (the host's --scene Play, tests) has no game variables
        // yet; a stage name that was set before the scene (the host's --stage) is kept.
        if (!globals.Contains(GameVariables.AllScore, VariableType.Int))
        {
            var stageName = globals.FindOwn(GameVariables.LocalStageName, VariableType.String) is FsmString s ? s.Value : null;
            GameVariables.DeclareGlobals(globals);
            if (!string.IsNullOrEmpty(stageName)) globals.GetFsmString(GameVariables.LocalStageName).Value = stageName;
            SoundSettings.Apply(world);
        }
        // The stage has a tune of its own.
        MenuMusic.End();
        // Started straight on a stage there is no language table yet: load the player's saved
        // language, so every label below reads in it and none shows the missing-text marker.
        MenuLanguage.EnsureManager();
        var config = globals.GetFsmArray(GameVariables.CharacterConfigOn);
        if (config.Length == 0) config.Replace(VillagerCatalog.StarterNumbers.Select(n => (object?)n).ToArray());

        // A replay asked for by the host plays every stage; one asked for from the result board or the stage select plays once.
        var replay = launch.Replay ?? ReplayRequest.Take(world);
        if (replay is not null) globals.GetFsmString(GameVariables.LocalStageName).Value = replay.Stage;
        string? autoplayError = null;
        var autoplay = replay is null ? StageAutoplayMode.Parse(launch.Autoplay, out autoplayError) : null;
        if (autoplayError is not null) world.Log.Error(autoplayError);

        var parts = PlayWorldBuilder.Build();

        // ----- the judgement: its machine holds the drop positions -----
        var flowlet = new GameObject("FlowletGUI");
        var judge = new FsmBuilder("Damage")
            .Variables(GameVariables.DeclareJudgementMachine)
            .State("Listening")
            .AttachTo(flowlet);
        foreach (var listenerName in new[] { "DamageListener", "FreeDamageListener" })
        {
            var l = new GameObject(listenerName);
            l.Transform.SetParent(flowlet.Transform, false);
            l.SetActive(false);
        }

        var hud = PlayHudBuilder.Build();
        var feel = PlayFeelBuilder.Build(hud.Root);
        var results = PlayResultBuilder.Build(hud.MainCanvas);

        // ----- the stage flow object: the tower, the stage flow, the items, the HUD, the result boards -----
        var flow = new GameObject("StageFlow");
        flow.AddComponent<StageMusic>().Music = parts.Music;
        var beat = flow.AddComponent<StageBeatClock>();
        beat.Music = parts.Music;
        // The player's calibration: a drop is taken that much earlier than the key (late ears),
        // the beat drawn that much ahead (a late screen).
        beat.InputOffset = -SoundSettings.AudioOffsetMs(world) / 1000.0;
        beat.VisualOffset = SoundSettings.VisualOffsetMs(world) / 1000.0;
        flow.AddComponent<StageBeatLog>().Clock = beat;
        var tower = flow.AddComponent<StageTowerController>();
        tower.Beat = beat;
        tower.SpawnPool = parts.SpawnPool;
        tower.BaseTop = BaseTop;
        tower.View = parts.Camera;
        tower.JudgeMachine = judge;
        flow.AddComponent<StageTempoGate>();
        var director = flow.AddComponent<StagePlayDirector>();
        var items = flow.AddComponent<StageItems>();
        var stageHud = flow.AddComponent<StageHud>();
        var board = flow.AddComponent<StageResultBoard>();
        director.Tower = tower;
        director.Items = items;
        director.Hud = stageHud;
        director.Autoplay = autoplay;
        director.Beat = beat;
        items.Director = director;
        stageHud.Parts = hud;
        stageHud.Tower = tower;
        board.Parts = results;
        board.Director = director;
        board.Hud = stageHud;
        hud.Popup.Tower = tower;
        hud.Popup.View = parts.Camera;
        var pause = flow.AddComponent<StagePause>();
        pause.Director = director;
        pause.Beat = beat;
        pause.Music = parts.Music;
        pause.Parts = PlayPauseBuilder.Build();
        pause.Parts.Resume.OnClick.AddListener(pause.Resume);
        pause.Parts.Retry.OnClick.AddListener(pause.Retry);
        pause.Parts.Quit.OnClick.AddListener(pause.AskQuit);
        pause.Parts.Yes.OnClick.AddListener(pause.Quit);
        pause.Parts.No.OnClick.AddListener(pause.CancelQuit);
        var recorder = flow.AddComponent<StageReplayRecorder>();
        recorder.Tower = tower;
        recorder.Items = items;
        recorder.Pause = pause;
        recorder.Beat = beat;
        recorder.Director = director;
        recorder.Autoplay = autoplay?.Text;
        recorder.Keeps = replay is null;
        recorder.Playing = replay;
        director.Recorder = recorder;
        director.QuitWhenDone = replay is not null && launch.QuitAfterReplay;
        StageReplayPlayer? replayer = null;
        if (replay is not null)
        {
            ReplayBadge.Build(hud.Root);
            tower.Seed = replay.Start.VillagerSeed;
            replayer = flow.AddComponent<StageReplayPlayer>();
            replayer.Replay = replay;
            replayer.Tower = tower;
            replayer.Items = items;
            replayer.Beat = beat;
            replayer.Director = director;
            director.Replayer = replayer;
        }
        else
        {
            var drops = flow.AddComponent<StageDropInput>();
            drops.Tower = tower;
            drops.Pause = pause;
        }
        if (autoplay is not null)
        {
            var auto = flow.AddComponent<StageAutoplay>();
            auto.Tower = tower;
            auto.Director = director;
            auto.Hud = stageHud;
            auto.Mode = autoplay;
        }
        // A replay is watched: the buttons show what it does, they take no taps of their own.
        if (replay is null)
        {
            // The drop has its own sound: the button's tap would only blur it.
            foreach (var b in hud.AllActionButtons) ButtonSound.Set(b.GetComponent<Button>()!, "").OnClick.AddListener(tower.RequestDrop);
            hud.KusuriButton.GetComponent<Button>()!.OnClick.AddListener(items.UseMedicine);
            hud.WhistleButton.GetComponent<Button>()!.OnClick.AddListener(items.UseWhistle);
        }
        AddFeel(flow, feel, hud, beat, tower, parts.Camera, watched: autoplay is not null || replay is not null);
        results.Retry.OnClick.AddListener(director.Retry);
        results.Leave.OnClick.AddListener(director.Leave);
        results.Watch.OnClick.AddListener(recorder.Watch);

        // The board's texts, and the treasure the clear's report leaves for it.
        var resultMachine = new FsmBuilder("Result")
            .Variables(GameVariables.DeclareResultMachine)
            .State("Waiting")
            .AttachTo(results.Judgement);
        board.ResultMachine = resultMachine;
        // The clear's report reads the board's texts from the result machine.
        // On the stage's flow, awake from the scene's start: on the hidden board it would wake (and
        // make its addresses) in the frame the board opens.
        var uploader = flow.AddComponent<SendDataToAppServer>();
        uploader.fsm = resultMachine;
        var score = results.Judgement.AddComponent<CalculateScore>();
        score.fsm = resultMachine;
        board.Scoring = score;
        director.Board = board;
        if (replay is null)
        {
            board.Uploader = uploader;
            recorder.Uploader = uploader;
            recorder.Score = score;
            items.Reporter = flow.AddComponent<SendDataToAppServer>();
        }
        // A replay's score was the recording player's: it is neither reported nor saved again.
        else score.highScoreSaver = ReplayRequest.NoRanking;

        var stage = StageMachine.Build(flowlet, results.Judgement).AttachTo(flow);
        tower.Machine = stage;
        recorder.Machine = stage;
        flow.GetComponent<StageTutorial>()!.Machine = stage;
        flow.GetComponent<StageCountIn>()!.Machine = stage;
        tower.FallMachine = stage;
        tower.VoiceMachine = stage;

        var damage = flowlet.AddComponent<DamageCalculate>();
        damage.fsm = judge;
        recorder.Judge = damage;
        recorder.JudgeMachine = judge;
        if (replayer is not null) replayer.Judge = damage;
        var init = flow.AddComponent<InitVariables>();
        init.fsm = stage;
        var scenery = parts.StageScenery;
        (init.tutorial, init.stage1, init.stage2, init.stage3, init.stage4, init.stage5) = (scenery[0], scenery[1], scenery[2], scenery[3], scenery[4], scenery[5]);
        init.m_camera = parts.Camera;
        flow.AddComponent<initialize_game>();
        var buttons = flow.AddComponent<ChangeActionButton>();
        // Its clock counts from when it first runs: it is switched on when the play begins, after the tutorial and the count-in.
        buttons.Enabled = false;
        var actions = hud.ActionButtons;
        (buttons.stage1_action_btn, buttons.stage2_action_btn, buttons.stage3_action_btn, buttons.stage4_action_btn, buttons.stage5_action_btn) =
            (actions[0], actions[1], actions[2], actions[3], actions[4]);
        buttons.tutorial_action_btn = hud.FallbackButton;
        flow.AddComponent<ChangeCamera>();
        flow.AddComponent<CalculateGameOverVec3>().fsm = stage;
        flow.AddComponent<SelectSound>().fsm = stage;
    }

    /// <summary>
    /// The components that give the play its feel: the tutorial's steps and the count-in that the
    /// stage machine waits for, the beat's pulse, the tempo cue, the combo with its sparkles, and
    /// the camera's framing that keeps villagers large and shakes on a miss.
    /// </summary>
    private static void AddFeel(GameObject flow, PlayFeelParts feel, PlayHudParts hud, StageBeatClock beat, StageTowerController tower,
        Camera camera, bool watched)
    {
        var tutorial = flow.AddComponent<StageTutorial>();
        tutorial.Beat = beat;
        tutorial.Watched = watched;
        tutorial.Parts = feel.Tutorial;
        var staminaBack = hud.StaminaBar.Transform.Parent!.GameObject.GetComponent<RectTransform>();
        var gauge = hud.GaugeMarks[0].Transform.Parent!.GameObject.GetComponent<RectTransform>();
        var drop = hud.FallbackButton.GetComponent<RectTransform>();
        tutorial.Targets = [null, drop, null, staminaBack, gauge, null];
        feel.Tutorial.Next.OnClick.AddListener(tutorial.Next);

        var countIn = flow.AddComponent<StageCountIn>();
        countIn.Beat = beat;
        countIn.Label = feel.CountIn;

        var pulse = flow.AddComponent<StageBeatPulse>();
        pulse.Beat = beat;
        foreach (var b in hud.AllActionButtons) pulse.Parts.Add(b.Transform);
        pulse.Parts.Add(hud.StageLabel.Transform);
        if (hud.Root.Transform.Find("Fly Bird/distance") is { } score) pulse.Parts.Add(score);

        var cue = flow.AddComponent<StageTempoCue>();
        cue.Label = feel.TempoCue;

        var frame = flow.AddComponent<StageCameraFrame>();
        frame.View = camera;
        frame.Tower = tower;
        var sparkles = flow.AddComponent<StageSparkles>();
        sparkles.View = camera;
        sparkles.UsePool(feel.Sparkles);
        var combo = flow.AddComponent<StageCombo>();
        combo.Label = feel.Combo;
        combo.Sparkles = sparkles;
        combo.Frame = frame;
        combo.Tower = tower;
    }
}

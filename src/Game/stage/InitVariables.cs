using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Stage;

/// <summary>
/// Sets up a stage when the stage machine begins one: resets the stage's variables, applies
/// the stage's settings entry to the camera and the placement variables, and switches on the
/// objects that belong to the stage. Nothing happens when the object merely starts.
/// </summary>
public sealed class InitVariables : Behaviour
{
    internal const string NormalListenerPath = "FlowletGUI/DamageListener";
    internal const string FreeListenerPath = "FlowletGUI/FreeDamageListener";
    internal const string NormalTowerPath = "Tower/NormalMakeTower";
    internal const string FreeTowerPath = "Tower/FreeMakeTower";
    internal const string ClearNumPath = "Canvas/PlayCanvas/ClearText/clearnum";

    /// <summary>Its machine; the stage score is reset through it.</summary>
    public StateMachine? fsm;

    /// <summary>Shown for the tutorial.</summary>
    public GameObject? tutorial;

    /// <summary>One per stage number; the free stages reuse them.</summary>
    public GameObject? stage1, stage2, stage3, stage4, stage5;

    /// <summary>The stage camera (orthographic).</summary>
    public Camera? m_camera;

    /// <summary>The settings read by the last <see cref="initialize"/>.</summary>
    public StageData? StageMap;

    /// <summary>Begins the stage named in "local_stage_name".</summary>
    public void initialize()
    {
        var globals = FsmVariables.GlobalVariables;
        var own = fsm is not null && EngineObject.IsAlive(fsm) ? fsm.Variables : globals;

        // 1. The stage's counters and flags start afresh.
        globals.GetFsmBool(GameVariables.HatiwareOn).Value = false;
        globals.GetFsmBool(GameVariables.IsEnd).Value = false;
        globals.GetFsmBool(GameVariables.GameEnd).Value = false;
        globals.GetFsmFloat(GameVariables.MoveCameraNum).Value = 0f;
        globals.GetFsmFloat(GameVariables.Power).Value = 10f;
        globals.GetFsmFloat(GameVariables.PowerVal).Value = 0f;
        globals.GetFsmFloat(GameVariables.LastMurabitoHeight).Value = -1.3f;
        globals.GetFsmInt(GameVariables.AllMurabitoCount).Value = 0;
        globals.GetFsmInt(GameVariables.AddMurabito).Value = 0;
        own.GetFsmInt(GameVariables.AllScore).Value = 0;
        globals.GetFsmInt(GameVariables.GoodScore).Value = 0;
        globals.GetFsmInt(GameVariables.GreatScore).Value = 0;
        globals.GetFsmInt(GameVariables.MissScore).Value = 0;
        globals.GetFsmInt(GameVariables.UseKusuriNum).Value = 0;
        globals.GetFsmInt(GameVariables.UseWhistleNum).Value = 0;
        globals.GetFsmInt(GameVariables.AyasiiKusuriNum).Value = 0;
        globals.GetFsmInt(GameVariables.GoldNum).Value = 0;
        globals.GetFsmInt(GameVariables.WhistleNum).Value = 0;

        // 2.
        var stageName = globals.GetFsmString(GameVariables.LocalStageName);
        var clearMurabitoNum = globals.GetFsmInt(GameVariables.ClearMurabitoNum);
        var makeBaseTowerCount = globals.GetFsmInt(GameVariables.MakeBaseTowerCount);
        var startPosition = globals.GetFsmVector3(GameVariables.StartPosition);
        var addXLeft = globals.GetFsmFloat(GameVariables.AddXLeft);
        var addXRight = globals.GetFsmFloat(GameVariables.AddXRight);
        var clearOtakaraNum = globals.GetFsmInt(GameVariables.ClearOtakaraNum);
        globals.GetFsmInt(GameVariables.OtakaraNum).Value = 0;

        // 3. A listener or tower builder left on by the previous stage must not run in this one.
        var normalListener = GameObject.Find(NormalListenerPath);
        var freeListener = GameObject.Find(FreeListenerPath);
        var normalTower = GameObject.Find(NormalTowerPath);
        var freeTower = GameObject.Find(FreeTowerPath);
        var clearNum = GameObject.Find(ClearNumPath);
        Switch(normalListener, NormalListenerPath, false);
        Switch(freeListener, FreeListenerPath, false);
        normalTower?.SetActive(false);
        freeTower?.SetActive(false);

        // 4.
        Log.Debug(stageName.Value);

        // 5.
        var settings = StageSettings.Load();
        if (settings is null) return;
        StageMap = settings;

        // 6.
        var entry = StageSettings.EntryFor(settings, stageName.Value);
        if (entry is null) return;
        Log.Debug(entry.orthographicSize.ToString());

        // 7.
        globals.GetFsmFloat(GameVariables.Power).Value = entry.power;
        if (m_camera is null || !EngineObject.IsAlive(m_camera))
        {
            Log.Error("InitVariables: the stage camera is not set");
        }
        else
        {
            m_camera.OrthographicSize = entry.orthographicSize;
        }
        var sp = startPosition.Value;
        startPosition.Value = new(sp.X, entry.start_chara_y, sp.Z);
        if (m_camera is not null && EngineObject.IsAlive(m_camera))
        {
            var cp = m_camera.Transform.Position;
            m_camera.Transform.Position = new(cp.X, entry.start_camera_y, cp.Z);
        }
        addXLeft.Value = entry.add_x_left;
        addXRight.Value = entry.add_x_right;
        clearOtakaraNum.Value = entry.clear_otakara_num;

        // 8.
        var label = clearNum?.GetComponent<Text>();
        if (label is not null) label.Content = clearOtakaraNum.Value.ToString();

        // 9. The counts are written before anything is switched on: what starts may read them.
        switch (stageName.Value)
        {
            case "Tutorial":
                Switch(tutorial, nameof(tutorial), true);
                break;
            case "Stage1":
            case "Stage2":
                SetCounts(6, 1);
                SwitchNormal(StageObject(stageName.Value));
                break;
            case "Stage3":
            case "Stage4":
            case "Stage5":
                SetCounts(12, 2);
                SwitchNormal(StageObject(stageName.Value));
                break;
            case "Stage1_Free":
            case "Stage2_Free":
            case "Stage3_Free":
            case "Stage4_Free":
                SetCounts(15, 3);
                Switch(StageObject(stageName.Value), StageFieldName(stageName.Value), true);
                Switch(freeListener, FreeListenerPath, true);
                Switch(freeTower, FreeTowerPath, true);
                break;
            case "Stage5_Free":
                SetCounts(15, 3);
                Switch(stage5, nameof(stage5), true);
                break;
            default:
                Switch(stage1, nameof(stage1), true);
                break;
        }

        void SetCounts(int clear, int baseTower)
        {
            clearMurabitoNum.Value = clear;
            makeBaseTowerCount.Value = baseTower;
        }

        void SwitchNormal(GameObject? stage)
        {
            Switch(stage, StageFieldName(stageName.Value), true);
            Switch(normalListener, NormalListenerPath, true);
            Switch(normalTower, NormalTowerPath, true);
        }
    }

    /// <summary>The per-stage object of a stage name ("Stage3" and "Stage3_Free" share stage3).</summary>
    private GameObject? StageObject(string stageName) => stageName[5] switch
    {
        '1' => stage1,
        '2' => stage2,
        '3' => stage3,
        '4' => stage4,
        _ => stage5,
    };

    private static string StageFieldName(string stageName) => "stage" + stageName[5];

    /// <summary>Switches a required object; a missing one is reported and skipped rather than thrown.</summary>
    private static void Switch(GameObject? target, string what, bool on)
    {
        if (target is null || !EngineObject.IsAlive(target))
        {
            Log.Error($"InitVariables: required object missing: {what}");
            return;
        }
        target.SetActive(on);
    }
}

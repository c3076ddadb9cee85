using System.Numerics;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Stage;

/// <summary>
/// Every state-machine variable the game's scripts share with the machines: the names, and
/// the declarations with their types and starting values. The machines' data call these so
/// that the scripts find what they look up; a name nobody declares is reached as a detached
/// default and its writes are lost, which is the bug these helpers exist to prevent.
/// </summary>
/// <remarks>
/// The judgement counters, "ALL_SCORE", "Power_val" and "_HATIWARE_ON" are globals only: the
/// scripts reach them through their machines and rely on the lookup falling back to the global,
/// so a machine must never declare its own copy of those names.
/// </remarks>
public static class GameVariables
{
    // ----- global names -----
    public const string LocalStageName = "local_stage_name";
    public const string Power = "Power";
    public const string PowerVal = "Power_val";
    public const string AllScore = "ALL_SCORE";
    public const string GreatScore = "GREAT_SCORE";
    public const string GoodScore = "GOOD_SCORE";
    public const string MissScore = "MISS_SCORE";
    public const string AllMurabitoCount = "All_Murabito_Count";
    public const string ClearMurabitoNum = "CLEAR_Murabito_Num";
    public const string MakeBaseTowerCount = "MakeBaseTowerCount";
    public const string AddMurabito = "Add_Murabito";
    public const string Bpm = "bpm";
    public const string WaitTimeForBpm = "wait_time_for_bpm";
    public const string KusuriTime = "KUSURI_TIME";
    public const string IsEnd = "IS_END";
    public const string GameEnd = "game_end";
    public const string StartPosition = "StartPosition";
    public const string LastMurabitoHeight = "LastMurabitoHeight";
    public const string MoveCameraNum = "MOVE_CAMERA_NUM";
    public const string AddXLeft = "add_x_left";
    public const string AddXRight = "add_x_right";
    public const string ClearOtakaraNum = "clear_otakara_num";
    public const string OtakaraNum = "otakara_num";
    public const string ScoreTimeInt = "score_time_int";
    public const string OnTimeflg = "On_timeflg";
    public const string SoundVolume = "SOUND_VOLUME";
    public const string HatiwareOn = "_HATIWARE_ON";
    public const string UseKusuriNum = "USE_KUSURI_NUM";
    public const string UseWhistleNum = "USE_WHISTLE_NUM";
    public const string AyasiiKusuriNum = "_AYASII_KUSURI_NUM";
    public const string WhistleNum = "_WHISTLE_NUM";
    public const string GoldNum = "_GOLD_NUM";
    public const string Nigiwai = "_NIGIWAI";
    public const string CharacterNo = "_CHARACTER_NO";
    public const string CollectionNo = "_COLLECTION_NO";
    public const string ScoreDatas = "_SCORE_DATAS";
    public const string CharacterConfigOn = "_CHARACTER_CONFIG_ON";
    public const string UserUniqueId = "user_unique_id";
    public const string DispWindowName = "DispWindowName";
    public const string DispDocument = "DispDocument";

    // ----- machine names -----
    public const string ABPosition = "ABPosition";
    public const string PBPosition = "PBPosition";
    public const string DamageNum = "damage_num";
    public const string PowerX = "Power_x";
    public const string MurabitoObj = "MurabitoObj";
    public const string RandEndX = "rand_end_x";
    public const string LeftVec3First = "left_vec3_1";
    public const string LeftVec3Second = "left_vec3_2";
    public const string RightVec3First = "right_vec3_1";
    public const string RightVec3Second = "right_vec3_2";
    public const string Murabito = "Murabito";
    public const string StrGreat = "str_great";
    public const string StrGood = "str_good";
    public const string StrMiss = "str_miss";
    public const string StrAllScore = "str_all_score";
    public const string StrPowerLeft = "str_power_left";
    public const string StrGetGold = "str_get_gold";
    public const string OtakaraId = "otakara_id";
    public const string SetOtakaraImg = "set_otakara_img";

    /// <summary>The tempo a fresh game starts at, in beats per minute.</summary>
    public const float StartBpm = 120f;

    /// <summary>
    /// Declares every global variable with its type and the value a fresh game starts with.
    /// Values the stage start resets are given the values it would write, so a scene started
    /// directly (tests, the autoplay) behaves like one reached through the menus.
    /// </summary>
    public static void DeclareGlobals(FsmVariables globals)
    {
        ArgumentNullException.ThrowIfNull(globals);
        globals.DeclareString(LocalStageName, "Stage1");
        globals.DeclareFloat(Power, 10f);
        globals.DeclareFloat(PowerVal, 0f);
        globals.DeclareInt(AllScore);
        globals.DeclareInt(GreatScore);
        globals.DeclareInt(GoodScore);
        globals.DeclareInt(MissScore);
        globals.DeclareInt(AllMurabitoCount);
        globals.DeclareInt(ClearMurabitoNum, 6);
        globals.DeclareInt(MakeBaseTowerCount, 1);
        globals.DeclareInt(AddMurabito);
        globals.DeclareFloat(Bpm, StartBpm);
        globals.DeclareFloat(WaitTimeForBpm, 60f / StartBpm);
        globals.DeclareFloat(KusuriTime, 0f);
        globals.DeclareBool(IsEnd);
        globals.DeclareBool(GameEnd);
        globals.DeclareVector3(StartPosition, new Vector3(0f, 0f, 1f));
        globals.DeclareFloat(LastMurabitoHeight, -1.3f);
        globals.DeclareFloat(MoveCameraNum, 0f);
        globals.DeclareFloat(AddXLeft, 0f);
        globals.DeclareFloat(AddXRight, 0f);
        globals.DeclareInt(ClearOtakaraNum);
        globals.DeclareInt(OtakaraNum);
        globals.DeclareInt(ScoreTimeInt);
        globals.DeclareBool(OnTimeflg);
        globals.DeclareFloat(SoundVolume, 1f);
        globals.DeclareBool(HatiwareOn);
        globals.DeclareInt(UseKusuriNum);
        globals.DeclareInt(UseWhistleNum);
        globals.DeclareInt(AyasiiKusuriNum);
        globals.DeclareInt(WhistleNum);
        globals.DeclareInt(GoldNum);
        globals.DeclareInt(Nigiwai);
        // Owned villagers and items come from the player's saved data on the app server,
        // which appends to these lists; they start empty so nothing is counted twice.
        globals.DeclareArray(CharacterNo, VariableType.Int);
        globals.DeclareArray(CollectionNo, VariableType.Int);
        globals.DeclareArray(ScoreDatas, VariableType.String);
        globals.DeclareArray(CharacterConfigOn, VariableType.Int);
        globals.DeclareString(UserUniqueId);
        globals.DeclareString(DispWindowName);
        globals.DeclareString(DispDocument);
    }

    /// <summary>The judgement's own variables (the drop positions, the damage and the bar fraction).</summary>
    public static void DeclareJudgementMachine(FsmVariables machine)
    {
        ArgumentNullException.ThrowIfNull(machine);
        machine.DeclareVector3(ABPosition);
        machine.DeclareVector3(PBPosition);
        machine.DeclareFloat(DamageNum);
        machine.DeclareFloat(PowerX);
    }

    /// <summary>The fall animation's inputs and the four points it is given back.</summary>
    public static void DeclareFallMachine(FsmVariables machine)
    {
        ArgumentNullException.ThrowIfNull(machine);
        machine.DeclareGameObject(MurabitoObj);
        machine.DeclareFloat(RandEndX);
        machine.DeclareVector3(LeftVec3First);
        machine.DeclareVector3(LeftVec3Second);
        machine.DeclareVector3(RightVec3First);
        machine.DeclareVector3(RightVec3Second);
    }

    /// <summary>The villager whose voice is played.</summary>
    public static void DeclareVoiceMachine(FsmVariables machine)
    {
        ArgumentNullException.ThrowIfNull(machine);
        machine.DeclareGameObject(Murabito);
    }

    /// <summary>
    /// The play scene's stage machine: it drives the judgement, the fall points and the voices,
    /// so it carries all of their variables.
    /// </summary>
    public static void DeclareStageMachine(FsmVariables machine)
    {
        DeclareJudgementMachine(machine);
        DeclareFallMachine(machine);
        DeclareVoiceMachine(machine);
    }

    /// <summary>
    /// The result machine: the board's texts and what the stage-clear upload writes back. The
    /// board and the upload must share this machine so the upload sends what the board wrote.
    /// </summary>
    public static void DeclareResultMachine(FsmVariables machine)
    {
        ArgumentNullException.ThrowIfNull(machine);
        machine.DeclareString(StrGreat);
        machine.DeclareString(StrGood);
        machine.DeclareString(StrMiss);
        machine.DeclareString(StrAllScore);
        machine.DeclareString(StrPowerLeft);
        machine.DeclareString(StrGetGold);
        machine.DeclareInt(OtakaraId);
        machine.DeclareObject(SetOtakaraImg);
    }
}

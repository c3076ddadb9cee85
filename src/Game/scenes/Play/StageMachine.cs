using TempoTower.Game.Stage;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;
using TempoTower.Runtime.Fsm.Actions;

namespace TempoTower.Game.Scenes.Play;

/// <summary>
/// The stage machine: start (settings, music, action button), then for each villager spawn,
/// swing, drop, judge and land or fall, until the stamina is spent or the treasure is reached;
/// then the clear test and the result boards. Every state calls the scripts by name and moves
/// on the events they broadcast or send.
/// </summary>
public static class StageMachine
{
    public const string Name = "Stage";

    /// <summary>Seconds the result boards stay up before an autoplay run quits.</summary>
    public const float AutoplayResultSeconds = 3f;

    public static FsmBuilder Build(GameObject flow, GameObject judge, GameObject result)
    {
        CallMethod Call(string script, string op) => new(script, op);
        CallMethod CallOn(GameObject go, string script, string op) => new(go, script, op);
        const string tower = nameof(StageTowerBuilder), director = nameof(StagePlayDirector), tempo = nameof(StageTempoGate);

        return new FsmBuilder(Name)
            .Variables(v =>
            {
                v.DeclareGameObject(GameVariables.Murabito);
                v.DeclareGameObject(GameVariables.MurabitoObj);
                v.DeclareFloat(GameVariables.RandEndX);
                v.DeclareVector3(GameVariables.LeftVec3First);
                v.DeclareVector3(GameVariables.LeftVec3Second);
                v.DeclareVector3(GameVariables.RightVec3First);
                v.DeclareVector3(GameVariables.RightVec3Second);
            })
            .State("Setup", s => s
                .Do(Call(director, nameof(StagePlayDirector.BeginStage)))
                .Do(Call("InitVariables", "initialize"))
                .Do(Call(director, nameof(StagePlayDirector.ApplyStage)))
                .Do(Call("initialize_game", "initialize"))
                .On(GameEvents.MakeActionButton, "MakeButton")
                .OnFinished("MakeButton"))
            .State("MakeButton", s => s
                .Do(Call("ChangeActionButton", "change"))
                .Do(Call(director, nameof(StagePlayDirector.ShowFallbackButton)))
                .OnFinished("Spawn"))
            .State("Spawn", s => s
                .Do(Call(tower, nameof(StageTowerBuilder.SpawnVillager)))
                .OnFinished("Swing"))
            .State("Swing", s => s
                .On(StageTowerBuilder.DropEvent, "Drop"))
            .State("Drop", s => s
                .Do(Call(tower, nameof(StageTowerBuilder.DropVillager)))
                .On(StageTowerBuilder.LandedEvent, "Judge"))
            .State("Judge", s => s
                .Do(Call(tower, nameof(StageTowerBuilder.SetJudgePositions)))
                .Do(Call(tempo, nameof(StageTempoGate.BeforeJudgement)))
                .Do(CallOn(judge, "DamageCalculate", "CalculateDamage"))
                .Do(Call(tempo, nameof(StageTempoGate.AfterJudgement)))
                .On(GameEvents.GreatPingpong, "Land")
                .On(GameEvents.GoodPingpong, "Land")
                .On(GameEvents.MissPingpong, "MissFall")
                // Under medicine nothing is judged and nothing is broadcast: the villager lands safely.
                .OnFinished("Land"))
            .State("Land", s => s
                .Do(Call(tower, nameof(StageTowerBuilder.LandVillager)))
                .Do(Call("ChangeCamera", "ChangeOriginalCamera"))
                .Do(Call("SelectSound", "SetSoundName"))
                .OnFinished("Check"))
            .State("MissFall", s => s
                .Do(Call(tower, nameof(StageTowerBuilder.PrepareMissFall)))
                .Do(Call("CalculateGameOverVec3", "CalculateLeftVecPoint"))
                .Do(Call("CalculateGameOverVec3", "CalculateRightVecPoint"))
                .Do(Call(tower, nameof(StageTowerBuilder.StartMissFall)))
                .On(StageTowerBuilder.FallenEvent, "Check"))
            .State("Check", s => s
                .Do(Call(tower, nameof(StageTowerBuilder.CheckProgress)))
                .On(StageTowerBuilder.NextEvent, "Spawn")
                .On(StageTowerBuilder.EndEvent, "End"))
            .State("End", s => s
                .Do(Call(tower, nameof(StageTowerBuilder.StopPlay)))
                .Do(Call(director, nameof(StagePlayDirector.FinishStage)))
                .Do(CallOn(judge, "DamageCalculate", "CheckStageClear"))
                .On(GameEvents.GameClear, "Cleared")
                .On(GameEvents.GameOver, "Failed"))
            .State("Cleared", s => s
                .Do(Call(director, nameof(StagePlayDirector.MarkCleared)))
                .Do(new Wait(1.2f))
                .OnFinished("Result"))
            .State("Failed", s => s
                .Do(Call(director, nameof(StagePlayDirector.MarkFailed)))
                .Do(new Wait(1.2f))
                .OnFinished("FailedResult"))
            // The result boards score a cleared stage: treasure, time and stamina bonuses, the clear
            // fanfare, a new best for the ranking and the report to the app server. A failed stage shows what was played, nothing more,
            // so losing quickly never earns the full time bonus and the treasure that was not reached.
            .State("FailedResult", s => s
                .Do(Call(director, nameof(StagePlayDirector.ShowResult)))
                .Do(Call(director, nameof(StagePlayDirector.FillResult)))
                .OnFinished("ResultShown"))
            .State("Result", s => s
                .Do(Call(director, nameof(StagePlayDirector.ShowResult)))
                .Do(CallOn(result, "CalculateScore", "Calculate"))
                .Do(CallOn(result, "CalculateScore", "StartCalculate"))
                .Do(Call(director, nameof(StagePlayDirector.FillResult)))
                .Do(Call(director, nameof(StagePlayDirector.UploadClear)))
                .OnFinished("ResultShown"))
            .State("ResultShown", s => s
                .Do(new Wait(AutoplayResultSeconds))
                .OnFinished("Done"))
            .State("Done", s => s
                .Do(Call(director, nameof(StagePlayDirector.AutoQuit))));
    }
}

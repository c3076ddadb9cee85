using TempoTower.Game.Replay;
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

    public static FsmBuilder Build(GameObject judge, GameObject result)
    {
        CallMethod Call(string script, string op) => new(script, op);
        CallMethod CallOn(GameObject go, string script, string op) => new(go, script, op);
        const string tower = nameof(StageTowerController), director = nameof(StagePlayDirector),
            hud = nameof(StageHud), board = nameof(StageResultBoard), tempo = nameof(StageTempoGate),
            replay = nameof(StageReplayRecorder);

        return new FsmBuilder(Name)
            // The judgement has a machine of its own; this one carries the fall points and the voice.
            .Variables(v =>
            {
                GameVariables.DeclareFallMachine(v);
                GameVariables.DeclareVoiceMachine(v);
            })
            .State("Setup", s => s
                .Do(Call(director, nameof(StagePlayDirector.BeginStage)))
                .Do(Call(nameof(InitVariables), nameof(InitVariables.initialize)))
                .Do(Call(director, nameof(StagePlayDirector.ApplyStage)))
                .Do(Call(nameof(StageMusic), nameof(StageMusic.Prepare)))
                .Do(Call(nameof(initialize_game), nameof(initialize_game.initialize)))
                .On(GameEvents.MakeActionButton, "MakeButton")
                .OnFinished("MakeButton"))
            .State("MakeButton", s => s
                .Do(Call(nameof(ChangeActionButton), nameof(ChangeActionButton.change)))
                .Do(Call(hud, nameof(StageHud.ShowFallbackButton)))
                .OnFinished("Tutorial"))
            // The tutorial's steps, read at the player's pace; other stages go straight on.
            .State("Tutorial", s => s
                .Do(Call(nameof(StageTutorial), nameof(StageTutorial.Begin)))
                .On(StageTutorial.DoneEvent, "CountIn"))
            // The stage's clock starts here, so reading the steps costs nothing; the first
            // villager comes on the count-in's "Go!".
            .State("CountIn", s => s
                .Do(Call(director, nameof(StagePlayDirector.StartClock)))
                .Do(Call(nameof(StageTempoCue), nameof(StageTempoCue.BeginPlay)))
                .Do(Call(nameof(StageCountIn), nameof(StageCountIn.Begin)))
                .On(StageCountIn.DoneEvent, "Spawn"))
            .State("Spawn", s => s
                .Do(Call(tower, nameof(StageTowerController.SpawnVillager)))
                .OnFinished("Swing"))
            .State("Swing", s => s
                .On(StageTowerController.DropEvent, "Drop"))
            .State("Drop", s => s
                .Do(Call(tower, nameof(StageTowerController.DropVillager)))
                .On(StageTowerController.LandedEvent, "Judge"))
            .State("Judge", s => s
                .Do(Call(tower, nameof(StageTowerController.SetJudgePositions)))
                .Do(Call(tempo, nameof(StageTempoGate.BeforeJudgement)))
                .Do(CallOn(judge, nameof(DamageCalculate), nameof(DamageCalculate.CalculateDamage)))
                .Do(Call(tempo, nameof(StageTempoGate.AfterJudgement)))
                // Under medicine nothing is judged and nothing is broadcast: the villager lands safely.
                .Do(Call(tower, nameof(StageTowerController.ReportJudgement)))
                .On(StageTowerController.LandEvent, "Land")
                .On(StageTowerController.MissFallEvent, "MissFall"))
            .State("Land", s => s
                .Do(Call(tower, nameof(StageTowerController.LandVillager)))
                .Do(Call(nameof(ChangeCamera), nameof(ChangeCamera.ChangeOriginalCamera)))
                .Do(Call(nameof(SelectSound), nameof(SelectSound.SetSoundName)))
                .OnFinished("Check"))
            .State("MissFall", s => s
                .Do(Call(tower, nameof(StageTowerController.PrepareMissFall)))
                .Do(Call(nameof(CalculateGameOverVec3), nameof(CalculateGameOverVec3.CalculateLeftVecPoint)))
                .Do(Call(nameof(CalculateGameOverVec3), nameof(CalculateGameOverVec3.CalculateRightVecPoint)))
                .Do(Call(tower, nameof(StageTowerController.StartMissFall)))
                .On(StageTowerController.FallenEvent, "Check"))
            .State("Check", s => s
                .Do(Call(tower, nameof(StageTowerController.CheckProgress)))
                .On(StageTowerController.NextEvent, "Spawn")
                .On(StageTowerController.EndEvent, "End"))
            .State("End", s => s
                .Do(Call(tower, nameof(StageTowerController.StopPlay)))
                .Do(Call(director, nameof(StagePlayDirector.FinishStage)))
                .Do(CallOn(judge, nameof(DamageCalculate), nameof(DamageCalculate.CheckStageClear)))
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
                .Do(Call(board, nameof(StageResultBoard.Show)))
                .Do(Call(board, nameof(StageResultBoard.Fill)))
                .Do(Call(replay, nameof(StageReplayRecorder.Keep)))
                .On(StageReplayRecorder.DoneEvent, "ResultShown"))
            // The replay of a new best reaches the server before the ranking hears of its total.
            .State("Result", s => s
                .Do(Call(board, nameof(StageResultBoard.Show)))
                .Do(CallOn(result, nameof(CalculateScore), nameof(CalculateScore.Calculate)))
                .Do(Call(replay, nameof(StageReplayRecorder.Keep)))
                .On(StageReplayRecorder.DoneEvent, "ResultSaved"))
            .State("ResultSaved", s => s
                .Do(CallOn(result, nameof(CalculateScore), nameof(CalculateScore.StartCalculate)))
                .Do(Call(board, nameof(StageResultBoard.Fill)))
                .Do(Call(board, nameof(StageResultBoard.UploadClear)))
                .OnFinished("ResultShown"))
            .State("ResultShown", s => s
                .Do(new Wait(AutoplayResultSeconds))
                .OnFinished("Done"))
            .State("Done", s => s
                .Do(Call(director, nameof(StagePlayDirector.AutoQuit))));
    }
}

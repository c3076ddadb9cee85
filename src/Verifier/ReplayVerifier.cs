using System.Text;
using TempoTower.Game.Replay;

namespace TempoTower.Verifier;

/// <summary>
/// Checks one replay by playing it back with the game's own code: it must be readable, of this
/// game's rules, of the stage and total it was uploaded for, take every one of its inputs, drop
/// no villager before it appeared, and reach exactly the result it claims. Anything else is
/// refused with a short reason. The items it held and used are checked against the server's
/// records when the verdict is written (<see cref="JobStore.CompleteAsync"/>).
/// </summary>
public static class ReplayVerifier
{
    /// <param name="ownsCat">Whether the player holds the lucky cat, whose x1.3 a replay may claim only then.</param>
    public static ReplayCheck Verify(string replayJson, string stage, int claimedTotal, TimeSpan budget, CancellationToken cancellationToken = default, bool ownsCat = true)
    {
        ArgumentNullException.ThrowIfNull(replayJson);
        StageReplay replay;
        try
        {
            replay = ReplayFile.Read(Encoding.UTF8.GetBytes(replayJson));
        }
        catch (ReplayFormatException e)
        {
            return ReplayCheck.Refuse("unreadable: " + e.Message);
        }
        if (replay.Stage != stage) return ReplayCheck.Refuse("not of the stage it was sent for");
        if (replay.Result.Total != claimedTotal) return ReplayCheck.Refuse("not of the total it was sent for");
        if (replay.Start.Cat && !ownsCat) return ReplayCheck.Refuse("the lucky cat is not the player's");

        var playback = ReplayRunner.Play(replay, budget, cancellationToken);
        if (playback.Failure is { } failure) return ReplayCheck.Refuse(failure);
        if (playback.EarlyDrops > 0) return ReplayCheck.Refuse($"{playback.EarlyDrops} drop(s) before the villager appeared");
        if (playback.InputsPlayed != replay.Inputs.Count)
            return ReplayCheck.Refuse($"{replay.Inputs.Count - playback.InputsPlayed} input(s) after the stage ended");
        if (replay.Result.DifferenceFrom(playback.Result!) is { } difference) return ReplayCheck.Refuse(difference);
        return new ReplayCheck(true, null, playback.Result!.Total)
        {
            MedicineHeld = replay.Start.Medicine,
            MedicineUsed = playback.MedicineUsed,
            WhistleHeld = replay.Start.Whistle,
            WhistleUsed = playback.WhistleUsed,
        };
    }
}

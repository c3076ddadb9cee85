using TempoTower.Server.Replays;

namespace TempoTower.Server.Tests.Infrastructure;

/// <summary>A player who has played: the ranking takes their scores up to a total the replay verifier has checked.</summary>
internal static class VerifiedScoreGrant
{
    public static Task GrantVerifiedAsync(this ServerFixture fixture, string uid, long total) =>
        ((VerifiedScores)fixture.Server.Services.GetService(typeof(VerifiedScores))!).RecordAsync(uid, "Stage5", total);
}

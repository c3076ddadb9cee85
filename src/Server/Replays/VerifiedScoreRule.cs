using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using TempoTower.Server.Backend;

namespace TempoTower.Server.Replays;

/// <summary>
/// The ranking's last check: a class's verified field (the "Ranking" score) is taken only up to
/// the caller's best verified total, the best the replay verifier has played back itself. The
/// player's backend user name is the account identifier, which is also the app-server uid the
/// replays were sent under. A server built without the replay module has nothing to check against
/// and leaves the field to the class's other rules.
/// </summary>
internal static class VerifiedScoreRule
{
    public static async Task CheckAsync(HttpContext context, JsonObject fields, ClassRule? rule, string userName)
    {
        if (rule?.VerifiedField is not { Length: > 0 } field || fields[field] is not JsonValue value
            || value.GetValueKind() != JsonValueKind.Number || !value.TryGetValue(out double score))
            return;
        if (score <= 0) return;
        var verified = context.RequestServices.GetService<VerifiedScores>();
        if (verified is null) return;
        long best = await verified.BestTotalAsync(userName, context.RequestAborted);
        if (score > best)
            throw new BackendException(BackendError.Forbidden,
                string.Create(CultureInfo.InvariantCulture, $"{field} is above the best the server has verified ({best})"));
    }
}

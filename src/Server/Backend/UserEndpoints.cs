/*
 * Serves the account requests over HTTP: a handler checks its input, calls UserStore for the data
 * and answers with JSON, and it refuses a request by throwing a BackendException. Sign-up and
 * log-in both make a token, give the store only its hash and return the plain token in the
 * response. Log-out hashes the token from the request header to find the session to delete, while
 * the handlers for user records learn the caller's id from BackendRequest. No state is kept here
 * between requests; it lives in the stores.
 */
using System.Text.Json.Nodes;
using TempoTower.Server.Hosting;

namespace TempoTower.Server.Backend;

/// <summary>Sign-up, log-in, log-out and the user records.</summary>
internal static class UserEndpoints
{
    private const int MaxUserNameLength = 128;
    private const int MaxPasswordLength = 1024;

    /// <summary>
    /// Sign-up passes these names as the skip set, since it reads both itself before the remaining
    /// body becomes the user's fields. The comparison is ordinal, so "username" is not one of them.
    /// </summary>
    private static readonly IReadOnlySet<string> Credentials = new HashSet<string>(StringComparer.Ordinal) { "userName", "password" };

    public static void Map(RouteGroupBuilder group)
    {
        group.MapPost("/users", SignUpAsync).RequireRateLimiting(RateLimitPolicies.Accounts);
        group.MapPost("/login", LogInAsync).RequireRateLimiting(RateLimitPolicies.Accounts);
        group.MapPost("/logout", LogOutAsync).RequireRateLimiting(RateLimitPolicies.Writes);
        // The literal "me" outranks the {objectId} parameter in routing, so this path reaches
        // MeAsync and not GetAsync with "me" as the id.
        group.MapGet("/users/me", MeAsync).RequireRateLimiting(RateLimitPolicies.Reads);
        group.MapGet("/users/{objectId}", GetAsync).RequireRateLimiting(RateLimitPolicies.Reads);
        group.MapPut("/users/{objectId}", UpdateAsync).RequireRateLimiting(RateLimitPolicies.Writes);
    }

    /// <summary>
    /// The whole body is checked before the password is hashed, so a malformed request is turned
    /// away without the cost of a hash.
    /// </summary>
    private static async Task<IResult> SignUpAsync(HttpContext context, BackendOptions options, UserStore users,
        PasswordHasher hasher, TimeProvider time)
    {
        JsonObject body = await BackendRequest.ReadBodyAsync(context, options);
        string userName = BackendRequest.RequiredText(body, "userName", MaxUserNameLength);
        string password = BackendRequest.RequiredText(body, "password", MaxPasswordLength);
        JsonObject fields = RecordFields.Checked(body, BackendNames.UserReserved, skip: Credentials);
        if (fields.Count > RecordFields.MaxFields)
        {
            // Over the cap the account could never save another field, the nickname included.
            throw new BackendException(BackendError.InvalidValue, $"a user holds at most {RecordFields.MaxFields} fields");
        }
        // One reading of the clock serves the stored create date, the start of the session's
        // lifetime and the date in the response, so the three agree.
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        string token = SessionTokens.NewToken();
        string hash = await hasher.HashAsync(password, context.RequestAborted);
        // HashOf cannot return null here: 32 random bytes encode to 43 characters once the padding
        // is cut, well under its limit of 128.
        string id = await users.CreateAsync(userName, hash, fields, SessionTokens.HashOf(token)!,
            now, Expiry(now, options), context.RequestAborted);
        return Results.Json(new JsonObject
        {
            ["objectId"] = id,
            ["userName"] = userName,
            ["sessionToken"] = token,
            ["createDate"] = BackendJson.Date(now),
        }, statusCode: StatusCodes.Status201Created);
    }

    /// <summary>
    /// The order matters: the attempt is counted, then the password is verified, then the count is
    /// cleared and a session opened. A wrong password throws before ClearAsync, which leaves the
    /// attempt counted.
    /// </summary>
    private static async Task<IResult> LogInAsync(HttpContext context, BackendOptions options, UserStore users,
        LoginAttemptStore attempts, PasswordHasher hasher, TimeProvider time)
    {
        JsonObject body = await BackendRequest.ReadBodyAsync(context, options);
        string userName = BackendRequest.RequiredText(body, "userName", MaxUserNameLength);
        string password = BackendRequest.RequiredText(body, "password", MaxPasswordLength);
        CancellationToken cancel = context.RequestAborted;
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        string address = ClientAddress.Of(context);
        // Counted as a failure before the password is looked at (a success takes it back), so
        // parallel guesses cannot slip past the delay. Failures count per user name and address:
        // a stranger's guesses slow down the stranger, never the owner on another connection.
        long wait = await attempts.BeginAttemptAsync(userName, address, now, options, cancel);
        // The wait is in milliseconds and is rounded up to whole seconds, so 1500 becomes 2 and
        // even 1 becomes 1; a client is never told to retry after 0 seconds.
        if (wait > 0)
        {
            throw new BackendException(BackendError.TooManyAttempts, "too many failed log-ins; wait before the next one",
                retryAfterSeconds: (int)Math.Ceiling(wait / 1000.0));
        }
        var credentials = await users.FindCredentialsAsync(userName, cancel);
        if (credentials is null)
        {
            // An unknown name still goes through the hasher and ends in the same code and text as
            // a wrong password, so the error does not say which of the two was wrong.
            await hasher.VerifyDecoyAsync(password, cancel);
            throw new BackendException(BackendError.WrongCredentials, "user name or password is wrong");
        }
        if (!await hasher.VerifyAsync(password, credentials.Value.PasswordHash, cancel))
        {
            throw new BackendException(BackendError.WrongCredentials, "user name or password is wrong");
        }
        await attempts.ClearAsync(userName, address, cancel);
        string token = SessionTokens.NewToken();
        await users.CreateSessionAsync(credentials.Value.ObjectId, SessionTokens.HashOf(token)!, now, Expiry(now, options), cancel);
        // The credentials lookup returned just the id and hash, so the full record is read now.
        // Null means the user row vanished after that lookup, and it is answered like a failed
        // log-in.
        StoredUser user = await users.GetAsync(credentials.Value.ObjectId, cancel)
            ?? throw new BackendException(BackendError.WrongCredentials, "user name or password is wrong");
        JsonObject json = BackendJson.User(user, user.ObjectId);
        json["sessionToken"] = token;
        return Results.Json(json);
    }

    private static async Task<IResult> LogOutAsync(HttpContext context, UserStore users)
    {
        // A missing header gives empty text, for which HashOf returns null, so it ends in the same
        // NoSession error as a token without a stored session. Expiry is not tested: an expired
        // session whose row still exists can be logged out.
        string? hash = SessionTokens.HashOf(context.Request.Headers[SessionTokens.HeaderName].ToString());
        if (hash is null || !await users.DeleteSessionAsync(hash, context.RequestAborted))
        {
            throw new BackendException(BackendError.NoSession, "a valid session is required");
        }
        return Results.Json(new JsonObject());
    }

    private static async Task<IResult> MeAsync(HttpContext context, UserStore users, TimeProvider time)
    {
        string userId = await BackendRequest.RequireUserAsync(context, users, time);
        // The session was accepted a moment ago, so null means the user row is gone; the caller is
        // then told to get a new session rather than that a user was not found.
        StoredUser user = await users.GetAsync(userId, context.RequestAborted)
            ?? throw new BackendException(BackendError.NoSession, "a valid session is required");
        return Results.Json(BackendJson.User(user, userId));
    }

    private static async Task<IResult> GetAsync(HttpContext context, string objectId, UserStore users, TimeProvider time)
    {
        // An id of the wrong form is answered as not found without a database query.
        StoredUser? user = ObjectIds.LooksValid(objectId) ? await users.GetAsync(objectId, context.RequestAborted) : null;
        if (user is null)
        {
            throw new BackendException(BackendError.NotFound, "no such user");
        }
        // A session is optional here and only supplies the viewer's id, which is null for an
        // anonymous caller. It is looked up after the user, so an unknown id gives NotFound first.
        SessionUser? caller = await BackendRequest.OptionalSessionAsync(context, users, time);
        return Results.Json(BackendJson.User(user, caller?.Id));
    }

    private static async Task<IResult> UpdateAsync(HttpContext context, string objectId, BackendOptions options,
        UserStore users, TimeProvider time)
    {
        CancellationToken cancel = context.RequestAborted;
        string userId = await BackendRequest.RequireUserAsync(context, users, time);
        // Ownership is settled before the body is read. Someone else's record gives Forbidden if
        // it exists and NotFound if it does not, which is the sole reason for the extra lookup.
        if (userId != objectId)
        {
            bool exists = ObjectIds.LooksValid(objectId) && await users.GetAsync(objectId, cancel) is not null;
            throw exists
                ? new BackendException(BackendError.Forbidden, "a user record is writable only by that user")
                : new BackendException(BackendError.NotFound, "no such user");
        }
        // Unlike sign-up, no skip set is passed, so "userName" and "password" get no exemption
        // from the check.
        JsonObject patch = RecordFields.Checked(await BackendRequest.ReadBodyAsync(context, options), BackendNames.UserReserved);
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        // False means the row disappeared between the session check and the update.
        if (!await users.UpdateAsync(objectId, patch, now, cancel))
        {
            throw new BackendException(BackendError.NotFound, "no such user");
        }
        return Results.Json(new JsonObject { ["updateDate"] = BackendJson.Date(now) });
    }

    /// <summary>
    /// Turns the lifetime in days into an absolute time in Unix milliseconds: a lifetime of 1 gives
    /// now + 86,400,000. The store compares this value with later clock readings, so both must stay
    /// in the same unit.
    /// </summary>
    private static long Expiry(long now, BackendOptions options) =>
        now + (long)(options.SessionLifetimeDays * 86_400_000);
}

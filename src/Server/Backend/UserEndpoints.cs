using System.Text.Json.Nodes;

namespace TempoTower.Server.Backend;

/// <summary>Sign-up, log-in, log-out and the user records.</summary>
public static class UserEndpoints
{
    private const int MaxUserNameLength = 128;
    private const int MaxPasswordLength = 1024;

    private static readonly IReadOnlySet<string> Credentials = new HashSet<string>(StringComparer.Ordinal) { "userName", "password" };

    public static void Map(RouteGroupBuilder group)
    {
        group.MapPost("/users", SignUpAsync);
        group.MapPost("/login", LogInAsync);
        group.MapPost("/logout", LogOutAsync);
        group.MapGet("/users/me", MeAsync);
        group.MapGet("/users/{objectId}", GetAsync);
        group.MapPut("/users/{objectId}", UpdateAsync);
    }

    private static async Task<IResult> SignUpAsync(HttpContext context, BackendOptions options, UserStore users,
        PasswordHasher hasher, TimeProvider time)
    {
        JsonObject body = await BackendRequest.ReadBodyAsync(context, options);
        string userName = BackendRequest.RequiredText(body, "userName", MaxUserNameLength);
        string password = BackendRequest.RequiredText(body, "password", MaxPasswordLength);
        JsonObject fields = RecordFields.Checked(body, BackendNames.UserReserved, skip: Credentials);
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        string token = SessionTokens.NewToken();
        string hash = await hasher.HashAsync(password, context.RequestAborted);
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

    private static async Task<IResult> LogInAsync(HttpContext context, BackendOptions options, UserStore users,
        LoginAttemptStore attempts, PasswordHasher hasher, TimeProvider time)
    {
        JsonObject body = await BackendRequest.ReadBodyAsync(context, options);
        string userName = BackendRequest.RequiredText(body, "userName", MaxUserNameLength);
        string password = BackendRequest.RequiredText(body, "password", MaxPasswordLength);
        CancellationToken cancel = context.RequestAborted;
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        long window = (long)(options.LoginAttemptWindowSeconds * 1000);
        // Counted before the password is looked at: once the limit is passed even the right
        // password is refused until the window ends, so guessing learns nothing more.
        if (await attempts.CountAttemptAsync(userName, now, window, cancel) > options.LoginAttemptLimit)
        {
            throw new BackendException(BackendError.TooManyAttempts, "too many log-in attempts; try again later");
        }
        var credentials = await users.FindCredentialsAsync(userName, cancel);
        if (credentials is null)
        {
            await hasher.VerifyDecoyAsync(password, cancel);
            throw new BackendException(BackendError.WrongCredentials, "user name or password is wrong");
        }
        if (!await hasher.VerifyAsync(password, credentials.Value.PasswordHash, cancel))
        {
            throw new BackendException(BackendError.WrongCredentials, "user name or password is wrong");
        }
        await attempts.ClearAsync(userName, cancel);
        string token = SessionTokens.NewToken();
        await users.CreateSessionAsync(credentials.Value.ObjectId, SessionTokens.HashOf(token)!, now, Expiry(now, options), cancel);
        StoredUser user = await users.GetAsync(credentials.Value.ObjectId, cancel)
            ?? throw new BackendException(BackendError.WrongCredentials, "user name or password is wrong");
        JsonObject json = BackendJson.User(user);
        json["sessionToken"] = token;
        return Results.Json(json);
    }

    private static async Task<IResult> LogOutAsync(HttpContext context, UserStore users)
    {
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
        StoredUser user = await users.GetAsync(userId, context.RequestAborted)
            ?? throw new BackendException(BackendError.NoSession, "a valid session is required");
        return Results.Json(BackendJson.User(user));
    }

    private static async Task<IResult> GetAsync(HttpContext context, string objectId, UserStore users)
    {
        StoredUser? user = ObjectIds.LooksValid(objectId) ? await users.GetAsync(objectId, context.RequestAborted) : null;
        return user is null
            ? throw new BackendException(BackendError.NotFound, "no such user")
            : Results.Json(BackendJson.User(user));
    }

    private static async Task<IResult> UpdateAsync(HttpContext context, string objectId, BackendOptions options,
        UserStore users, TimeProvider time)
    {
        CancellationToken cancel = context.RequestAborted;
        string userId = await BackendRequest.RequireUserAsync(context, users, time);
        if (userId != objectId)
        {
            bool exists = ObjectIds.LooksValid(objectId) && await users.GetAsync(objectId, cancel) is not null;
            throw exists
                ? new BackendException(BackendError.Forbidden, "a user record is writable only by that user")
                : new BackendException(BackendError.NotFound, "no such user");
        }
        JsonObject patch = RecordFields.Checked(await BackendRequest.ReadBodyAsync(context, options), BackendNames.UserReserved);
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        if (!await users.UpdateAsync(objectId, patch, now, cancel))
        {
            throw new BackendException(BackendError.NotFound, "no such user");
        }
        return Results.Json(new JsonObject { ["updateDate"] = BackendJson.Date(now) });
    }

    private static long Expiry(long now, BackendOptions options) =>
        now + (long)(options.SessionLifetimeDays * 86_400_000);
}

/*
 * Drives the account endpoints over real HTTP, on whichever database the fixture type argument
 * supplies; being abstract, the class runs only through its derived classes. xUnit shares one
 * fixture, and so one server and database, among the tests of a derived class, which is why tests
 * sign up fresh users with random names instead of relying on each other's. Each test calls
 * Skip.IfNot first, because without a database the fixture leaves its client and services unset.
 * Requests then go through the shared client, except that the hash test also reads the tables
 * through the server's own Database service.
 */
using System.Data.Common;
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using TempoTower.Server.Storage;

using TempoTower.Server.Tests.Infrastructure;

namespace TempoTower.Server.Tests.Backend;

/// <summary>Sign-up, log-in, sessions, the nickname and the log-in attempt limit.</summary>
public abstract class AccountTests<TFixture>(TFixture fixture) : IClassFixture<TFixture>
    where TFixture : BackendServerFixture
{
    private BackendTestClient Client => fixture.Client;

    [SkippableFact]
    public async Task SignUpLogInMeAndLogOut()
    {
        Skip.IfNot(fixture.Available, PostgresTestDatabase.SkipReason);
        var (id, signUpToken, userName) = await Client.SignUpAsync();

        // Signing up already opens a session, so its token works here without a log-in.
        var (status, me) = await Client.GetAsync("/backend/users/me", signUpToken);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(id, (string?)me["objectId"]);
        Assert.Equal(userName, (string?)me["userName"]);
        // The indexer answers null for a key that is absent, so this holds when the body has no
        // password field.
        Assert.Null(me["password"]);
        Assert.Equal(true, (bool?)me["acl"]!["*"]!["read"]);
        Assert.Null(me["acl"]!["*"]!["write"]);
        // The sign-up request asked only for public read, so this write entry under the user's own
        // id must have been added by the server.
        Assert.Equal(true, (bool?)me["acl"]![id]!["write"]);

        var (loginStatus, login) = await Client.PostAsync("/backend/login",
            new JsonObject { ["userName"] = userName, ["password"] = BackendTestClient.Password });
        Assert.Equal(HttpStatusCode.OK, loginStatus);
        Assert.Equal(id, (string?)login["objectId"]);
        string loginToken = (string)login["sessionToken"]!;
        // Log-in opens a second session beside the one from sign-up. The checks after log-out need
        // two distinct tokens to show that only one of them ends.
        Assert.NotEqual(signUpToken, loginToken);

        Assert.Equal(HttpStatusCode.OK, (await Client.PostAsync("/backend/logout", new JsonObject(), loginToken)).Status);
        var (afterStatus, after) = await Client.GetAsync("/backend/users/me", loginToken);
        Assert.Equal(HttpStatusCode.Unauthorized, afterStatus);
        Assert.Equal("E401001", (string?)after["code"]);
        // Logging out one session leaves the others alive.
        Assert.Equal(HttpStatusCode.OK, (await Client.GetAsync("/backend/users/me", signUpToken)).Status);
        // The token is already dead, so a second log-out with it is refused like any other call
        // without a valid session.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Client.PostAsync("/backend/logout", new JsonObject(), loginToken)).Status);

        // The password differs from the first one, so the conflict can only come from the user
        // name.
        var (takenStatus, taken) = await Client.PostAsync("/backend/users",
            new JsonObject { ["userName"] = userName, ["password"] = "other password" });
        Assert.Equal(HttpStatusCode.Conflict, takenStatus);
        Assert.Equal("E409001", (string?)taken["code"]);
    }

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task WrongCredentialsGiveE401002(bool knownUser)
    {
        Skip.IfNot(fixture.Available, PostgresTestDatabase.SkipReason);
        // True gives an existing name with a wrong password, false a random name that was never
        // signed up. Both must get the same status and code, so the answer does not reveal whether
        // the name exists.
        string userName = knownUser ? (await Client.SignUpAsync()).UserName : Guid.NewGuid().ToString();
        var (status, body) = await Client.PostAsync("/backend/login",
            new JsonObject { ["userName"] = userName, ["password"] = "not the password" });
        Assert.Equal(HttpStatusCode.Unauthorized, status);
        Assert.Equal("E401002", (string?)body["code"]);
        Assert.Null(body["sessionToken"]);
    }

    [SkippableFact]
    public async Task NicknameIsReadableByAllAndWritableOnlyByItsUser()
    {
        Skip.IfNot(fixture.Available, PostgresTestDatabase.SkipReason);
        var (id, token, _) = await Client.SignUpAsync();
        var (_, otherToken, _) = await Client.SignUpAsync();
        // The nickname is outside ASCII, so the read at the end also shows that it survives the
        // request, the database and the response unchanged.
        Assert.Equal(HttpStatusCode.OK, (await Client.PutAsync($"/backend/users/{id}", new JsonObject { ["nickname"] = "ほし" }, token)).Status);

        // This caller has a valid session but is not the user, hence 403; the next request has no
        // session at all, hence 401.
        var (forbidden, refusal) = await Client.PutAsync($"/backend/users/{id}", new JsonObject { ["nickname"] = "thief" }, otherToken);
        Assert.Equal(HttpStatusCode.Forbidden, forbidden);
        Assert.Equal("E403001", (string?)refusal["code"]);
        var (anonymous, noSession) = await Client.PutAsync($"/backend/users/{id}", new JsonObject { ["nickname"] = "thief" });
        Assert.Equal(HttpStatusCode.Unauthorized, anonymous);
        Assert.Equal("E401001", (string?)noSession["code"]);
        // Even the user's own session cannot change userName through this route; the request fails
        // as a bad one, not as a forbidden one.
        var (readOnly, _) = await Client.PutAsync($"/backend/users/{id}", new JsonObject { ["userName"] = "renamed" }, token);
        Assert.Equal(HttpStatusCode.BadRequest, readOnly);

        // Read without a token, which the public read entry allows. Finding the first nickname
        // shows that none of the refused writes got through.
        var (status, user) = await Client.GetAsync($"/backend/users/{id}");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("ほし", (string?)user["nickname"]);
    }

    [SkippableFact]
    public async Task AttemptLimitRefusesEvenTheRightPasswordUntilTheWindowEnds()
    {
        Skip.IfNot(fixture.Available, PostgresTestDatabase.SkipReason);
        var (_, _, userName) = await Client.SignUpAsync();
        // Both bodies can be posted again and again, because PostAsync turns them into text and
        // leaves the objects untouched.
        var wrong = new JsonObject { ["userName"] = userName, ["password"] = "guess" };
        var right = new JsonObject { ["userName"] = userName, ["password"] = BackendTestClient.Password };
        // Uses up the limit exactly: with a limit of 3, attempts one to three still answer 401,
        // and the fourth, made below with the right password, is the first to get 429.
        for (int i = 0; i < BackendServerFixture.AttemptLimit; i++)
        {
            Assert.Equal(HttpStatusCode.Unauthorized, (await Client.PostAsync("/backend/login", wrong)).Status);
        }
        var (status, body) = await Client.PostAsync("/backend/login", right);
        Assert.Equal(HttpStatusCode.TooManyRequests, status);
        Assert.Equal("E429001", (string?)body["code"]);

        // Waits 2.3 seconds for a window of 2, so that the log-in does not land on the very edge
        // of the window.
        await Task.Delay(BackendServerFixture.AttemptWindow + TimeSpan.FromMilliseconds(300));
        Assert.Equal(HttpStatusCode.OK, (await Client.PostAsync("/backend/login", right)).Status);
    }

    [SkippableFact]
    public async Task PasswordsAndSessionTokensAreStoredOnlyAsHashes()
    {
        Skip.IfNot(fixture.Available, PostgresTestDatabase.SkipReason);
        var (id, token, _) = await Client.SignUpAsync();
        Database db = fixture.Services.GetRequiredService<Database>();
        await using DbConnection connection = await db.OpenConnectionAsync();
        // Reads the row directly, since an HTTP answer cannot show what form the password is
        // stored in.
        await using DbCommand users = connection.CreateCommand("SELECT password_hash FROM backend_users WHERE object_id = @id", null);
        string hash = (string)(await users.AddParameter("@id", id).ExecuteScalarAsync())!;
        // The 1000 in the prefix equals the Backend:PasswordIterations value the fixture
        // configures, so changing that setting breaks this check.
        Assert.StartsWith("pbkdf2-sha256$1000$", hash);
        Assert.DoesNotContain(BackendTestClient.Password, hash);
        // The user is new and has only the session from sign-up, so the single value read here
        // belongs to the token held above.
        await using DbCommand sessions = connection.CreateCommand("SELECT token_hash FROM backend_sessions WHERE user_id = @id", null);
        string stored = (string)(await sessions.AddParameter("@id", id).ExecuteScalarAsync())!;
        Assert.NotEqual(token, stored);
        // 64 characters is the length of 32 bytes written in hex.
        Assert.Equal(64, stored.Length);
    }

    /// <summary>
    /// In order: text that is not JSON, an array instead of an object, a missing userName, a
    /// numeric one, one holding a NUL character, a field the client may not set, and a field name
    /// with a space. NAME stands for a random user name filled in by the test.
    /// </summary>
    [SkippableTheory]
    [InlineData("not json", "E400001")]
    [InlineData("[1, 2]", "E400001")]
    [InlineData("{\"password\": \"abcdefgh1234567\"}", "E400003")]
    [InlineData("{\"userName\": 5, \"password\": \"abcdefgh1234567\"}", "E400003")]
    [InlineData("{\"userName\": \"a\\u0000b\", \"password\": \"abcdefgh1234567\"}", "E400003")]
    [InlineData("{\"userName\": \"NAME\", \"password\": \"abcdefgh1234567\", \"objectId\": \"x\"}", "E400006")]
    [InlineData("{\"userName\": \"NAME\", \"password\": \"abcdefgh1234567\", \"bad name\": 1}", "E400002")]
    public async Task BadSignUpIsRefusedAndCreatesNothing(string json, string code)
    {
        Skip.IfNot(fixture.Available, PostgresTestDatabase.SkipReason);
        string userName = Guid.NewGuid().ToString();
        // Sent as raw text, because a JsonObject could not express a body such as the first row.
        var (status, body) = await Client.SendAsync(HttpMethod.Post, "/backend/users", json.Replace("NAME", userName));
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(code, (string?)body["code"]);
        // The rows with NAME carry this same password, so the log-in would succeed if the refused
        // sign-up had still created the user.
        var (login, _) = await Client.PostAsync("/backend/login",
            new JsonObject { ["userName"] = userName, ["password"] = BackendTestClient.Password });
        Assert.Equal(HttpStatusCode.Unauthorized, login);
    }
}

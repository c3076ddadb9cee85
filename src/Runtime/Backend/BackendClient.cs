using System.Net.Http.Headers;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace TempoTower.Runtime.Backend;

/// <summary>
/// The game's connection to its player backend: one per world. Requests go out one at a time in
/// the order they were made, on one worker queue, so an answer (a sign-up, say) is in before the
/// next request is sent, and that request already carries the new session. Results are posted to
/// the world's dispatcher and reach their callbacks on the main thread at the start of a frame.
/// The base address is "Backend:BaseAddress", else "AppServer:BaseAddress" + "/backend" (the
/// in-process server serves both), read when each request is made.
/// </summary>
public sealed class BackendClient
{
    public const string SessionHeader = "X-Session-Token";

    /// <summary>Largest reply read; the top-eight list and a user record are a few kilobytes.</summary>
    private const int MaxReplyBytes = 4 * 1024 * 1024;

    private static readonly ConditionalWeakTable<World, BackendClient> Clients = new();

    private static readonly HttpClient SharedHttp = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(10),
        AllowAutoRedirect = false,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
        MaxResponseContentBufferSize = MaxReplyBytes,
    };

    private readonly World _world;
    private readonly HttpClient _http;
    private readonly BackendSessionFile _sessionFile;
    private readonly Queue<Func<Task>> _queue = new();
    private readonly object _sessionGate = new();
    private bool _running;
    private volatile bool _warnedInTheClear;
    private BackendSession? _session;   // worker side: what the next request sends
    private BackendUser? _currentUser;  // main-thread side: what the game sees

    private BackendClient(World world, HttpClient? http)
    {
        _world = world;
        _http = http ?? SharedHttp;
        _sessionFile = new BackendSessionFile(world.DataDirectory, world.Log);
        if (BackendOptions.From(world.Settings).Timeout is { } timeout) RequestTimeout = timeout;
        _session = _sessionFile.Load();
        if (_session is not null) _currentUser = UserOf(_session);
    }

    /// <summary>The client of the current world.</summary>
    public static BackendClient Current => For(World.Current);

    /// <summary>The client of <paramref name="world"/>, made on first use (which reads the saved session).</summary>
    public static BackendClient For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Clients.GetValue(world, static w => new BackendClient(w, null));
    }

    /// <summary>How long one request may take before it fails with <see cref="BackendErrorCodes.NetworkFailure"/>.</summary>
    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>The logged-in user as of the last callback delivered, or null.</summary>
    public BackendUser? CurrentUser => _currentUser;

    /// <summary>Requests made but not answered yet (for tests and the host's shutdown).</summary>
    public int PendingRequests
    {
        get { lock (_queue) return _queue.Count + (_running ? 1 : 0); }
    }

    /// <summary>
    /// Blocks until every request made so far has been answered (their callbacks still wait for the
    /// next frame), or the time is up. For the last requests of a game that is quitting.
    /// </summary>
    public bool WaitForIdle(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_queue)
        {
            while (_running || _queue.Count > 0)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_queue, left);
            }
            return true;
        }
    }

    /// <summary>The address requests go to now, without a trailing slash, or null when none is configured.</summary>
    public string? ResolveBaseAddress() => BackendOptions.From(_world.Settings).ResolvedAddress;

    // ----- users -----

    internal void LogIn(string userName, string password, Action<BackendException?>? callback)
    {
        var body = new JsonObject { ["userName"] = userName, ["password"] = password };
        Run(HttpMethod.Post, "/login", body, needsSession: false, offMainThread: false,
            onWorker: reply =>
            {
                var session = SessionOf(reply) ?? throw Garbled("the log-in answer has no session");
                SetSession(session);
            },
            onMain: (reply, error) =>
            {
                if (error is null && reply is not null) _currentUser = UserOf(SessionOf(reply)!);
                callback?.Invoke(error);
            });
    }

    internal void SignUp(BackendUser user, Action<BackendException?>? callback)
    {
        if (string.IsNullOrEmpty(user.UserName) || !user.HasPassword)
        {
            Deliver(callback, new BackendException("E400003", "a sign-up needs a user name and a password"));
            return;
        }
        var (fields, _, keys) = user.TakeChanges();
        var body = new JsonObject { ["userName"] = user.UserName, ["password"] = user.TakePassword() };
        foreach (var (k, v) in fields) body[k] = v?.DeepClone();
        if (user.Acl is { } acl) body["acl"] = acl.ToJson();
        var userName = user.UserName;
        Run(HttpMethod.Post, "/users", body, needsSession: false, offMainThread: false,
            onWorker: reply =>
            {
                var id = BackendValues.Text(reply["objectId"]);
                var token = BackendValues.Text(reply["sessionToken"]);
                if (string.IsNullOrEmpty(id) || string.IsNullOrEmpty(token)) throw Garbled("the sign-up answer has no session");
                user.ApplyMeta(reply);
                SetSession(new BackendSession(id, userName, token, (JsonObject)fields.DeepClone()));
            },
            onMain: (_, error) =>
            {
                if (error is null) _currentUser = user;
                else user.MarkChanged(keys);
                callback?.Invoke(error);
            });
    }

    internal void LogOut(Action<BackendException?>? callback)
    {
        string? baseAddress = ResolveBaseAddress();
        Enqueue(async () =>
        {
            BackendSession? session;
            lock (_sessionGate) session = _session;
            BackendException? error = null;
            if (session is not null)
            {
                try
                {
                    await SendAsync(HttpMethod.Post, baseAddress ?? throw NotConfigured(), "/logout", new JsonObject(), session.Token).ConfigureAwait(false);
                    SetSession(null);
                }
                catch (BackendException e)
                {
                    error = e;
                    // The backend no longer knows the session: it has ended all the same.
                    if (e.Code == BackendErrorCodes.NoSession) SetSession(null);
                }
                catch (Exception ex)
                {
                    error = Unexpected(ex);
                }
            }
            bool ended = session is null || error is null || error.Code == BackendErrorCodes.NoSession;
            _world.Dispatcher.Post(() =>
            {
                if (ended) _currentUser = null;
                callback?.Invoke(error);
            });
        });
    }

    // ----- records -----

    internal void Save(BackendObject record, Action<BackendException?>? callback) => Save(record, callback, offMainThread: false);

    /// <summary>
    /// Sends <paramref name="record"/>; <paramref name="callback"/> gets null on success or the
    /// error, on the main thread, or with <paramref name="offMainThread"/> on the client's own
    /// worker as soon as the answer is in: for work that touches no scene, so that none of it
    /// lands in a frame.
    /// </summary>
    public void Save(BackendObject record, Action<BackendException?>? callback, bool offMainThread)
    {
        var (all, changed, keys) = record.TakeChanges();
        if (record is BackendUser user)
        {
            SaveUser(user, changed, keys, callback);
            return;
        }
        var acl = record.Acl?.ToJson();
        string? baseAddress = ResolveBaseAddress();
        Enqueue(async () =>
        {
            BackendException? error = null;
            JsonObject? reply = null;
            try
            {
                var token = SessionToken() ?? throw NoSession();
                // The id is looked at when the request goes out: an earlier save in the queue may just have created the record.
                var id = record.ObjectId;
                var className = Uri.EscapeDataString(record.ClassName);
                if (id is null)
                {
                    var body = (JsonObject)all.DeepClone();
                    if (acl is not null) body["acl"] = acl;
                    reply = await SendAsync(HttpMethod.Post, baseAddress ?? throw NotConfigured(), "/classes/" + className, body, token).ConfigureAwait(false);
                    if (BackendValues.Text(reply["objectId"]) is null) throw Garbled("the create answer has no objectId");
                }
                else
                {
                    reply = await SendAsync(HttpMethod.Put, baseAddress ?? throw NotConfigured(),
                        "/classes/" + className + "/" + Uri.EscapeDataString(id), changed, token).ConfigureAwait(false);
                }
                record.ApplyMeta(reply);
            }
            catch (BackendException e)
            {
                error = e;
            }
            catch (Exception ex)
            {
                error = Unexpected(ex);
            }
            Deliver(offMainThread, () =>
            {
                if (error is not null) record.MarkChanged(keys);
                callback?.Invoke(error);
            });
        });
    }

    private void SaveUser(BackendUser user, JsonObject changed, string[] keys, Action<BackendException?>? callback)
    {
        var id = user.ObjectId;
        if (id is null)
        {
            user.MarkChanged(keys);
            Deliver(callback, new BackendException(BackendErrorCodes.NoSession, "the user has not signed up or logged in"));
            return;
        }
        Run(HttpMethod.Put, "/users/" + Uri.EscapeDataString(id), changed, needsSession: true, offMainThread: false,
            onWorker: reply =>
            {
                user.ApplyMeta(reply);
                lock (_sessionGate)
                {
                    if (_session is null || _session.ObjectId != id) return;
                    foreach (var (k, v) in changed) _session.Fields[k] = v?.DeepClone();
                }
                SaveSessionFile();
            },
            onMain: (_, error) =>
            {
                if (error is not null) user.MarkChanged(keys);
                callback?.Invoke(error);
            });
    }

    internal void Find(BackendQuery query, Action<IReadOnlyList<BackendObject>, BackendException?> callback) => Find(query, callback, offMainThread: false);

    /// <summary>
    /// The records <paramref name="query"/> matches; <paramref name="callback"/> gets them and null,
    /// or an empty list and the error, on the main thread, or with <paramref name="offMainThread"/>
    /// on the client's own worker (see <see cref="Save(BackendObject, Action{BackendException?}?, bool)"/>).
    /// </summary>
    public void Find(BackendQuery query, Action<IReadOnlyList<BackendObject>, BackendException?> callback, bool offMainThread)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var className = query.ClassName;
        Run(HttpMethod.Get, query.PathAndQuery(count: false), null, needsSession: false, offMainThread,
            onWorker: reply =>
            {
                if (reply["results"] is not JsonArray array || array.Any(r => r is not JsonObject)) throw Garbled("the find answer has no list of records");
            },
            onMain: (reply, error) =>
            {
                if (error is not null || reply is null)
                {
                    callback([], error);
                    return;
                }
                var found = new List<BackendObject>();
                foreach (var node in (JsonArray)reply["results"]!)
                {
                    var record = new BackendObject(className);
                    record.ApplyRecord((JsonObject)node!);
                    found.Add(record);
                }
                callback(found, null);
            });
    }

    internal void Count(BackendQuery query, Action<int, BackendException?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Run(HttpMethod.Get, query.PathAndQuery(count: true), null, needsSession: false, offMainThread: false,
            onWorker: reply =>
            {
                if (reply["count"] is not JsonValue v || !v.TryGetValue(out long _)) throw Garbled("the count answer has no count");
            },
            onMain: (reply, error) =>
            {
                if (error is not null || reply is null)
                {
                    callback(0, error);
                    return;
                }
                long n = reply["count"]!.GetValue<long>();
                callback((int)Math.Clamp(n, 0, int.MaxValue), null);
            });
    }

    // ----- the queue -----

    /// <summary>
    /// One request: sent on the worker, its answer checked there (<paramref name="onWorker"/> may
    /// throw to turn it into an error), then handed to the main thread.
    /// </summary>
    private void Run(HttpMethod method, string path, JsonObject? body, bool needsSession, bool offMainThread,
        Action<JsonObject> onWorker, Action<JsonObject?, BackendException?> onMain)
    {
        string? baseAddress = ResolveBaseAddress();
        Enqueue(async () =>
        {
            JsonObject? reply = null;
            BackendException? error = null;
            try
            {
                string? token = SessionToken();
                if (needsSession && token is null) throw NoSession();
                // Reads carry the session too when there is one: the backend shows a player's own
                // secret fields (the ranking record's "username") only to that player.
                reply = await SendAsync(method, baseAddress ?? throw NotConfigured(), path, body, token).ConfigureAwait(false);
                onWorker(reply);
            }
            catch (BackendException e)
            {
                error = e;
                reply = null;
            }
            catch (Exception ex)
            {
                error = Unexpected(ex);
                reply = null;
            }
            Deliver(offMainThread, () => onMain(reply, error));
        });
    }

    /// <summary>Hands an answer to the main thread, or runs it here (on the client's worker) for a caller that asked for that.</summary>
    private void Deliver(bool offMainThread, Action answer)
    {
        if (!offMainThread)
        {
            _world.Dispatcher.Post(answer);
            return;
        }
        try { answer(); }
        catch (Exception ex) { _world.Log.Error($"A backend answer's handler failed: {ex}"); }
    }

    private void Enqueue(Func<Task> job)
    {
        lock (_queue)
        {
            _queue.Enqueue(job);
            if (_running) return;
            _running = true;
        }
        _ = Task.Run(DrainAsync);
    }

    private async Task DrainAsync()
    {
        while (true)
        {
            Func<Task> job;
            lock (_queue)
            {
                if (_queue.Count == 0)
                {
                    _running = false;
                    Monitor.PulseAll(_queue);
                    return;
                }
                job = _queue.Dequeue();
            }
            try
            {
                await job().ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                // A fault of the client itself; the queue must go on for the requests behind it.
                _world.Log.Error($"A backend request failed inside the client: {ex.GetType().Name}: {ex.Message}");
            }
        }
    }

    private void Deliver(Action<BackendException?>? callback, BackendException error) =>
        _world.Dispatcher.Post(() => callback?.Invoke(error));

    // ----- HTTP -----

    private async Task<JsonObject> SendAsync(HttpMethod method, string baseAddress, string path, JsonObject? body, string? token)
    {
        if (!Uri.TryCreate(baseAddress + path, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new BackendException(BackendErrorCodes.NotConfigured, "the backend address is not an http or https address");
        WarnIfInTheClear(uri);
        using var timeout = new CancellationTokenSource(RequestTimeout);
        using var request = new HttpRequestMessage(method, uri);
        if (body is not null) request.Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
        if (token is not null) request.Headers.TryAddWithoutValidation(SessionHeader, token);
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        HttpResponseMessage response;
        string text;
        try
        {
            response = await _http.SendAsync(request, HttpCompletionOption.ResponseContentRead, timeout.Token).ConfigureAwait(false);
            text = await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException ex)
        {
            throw new BackendException(BackendErrorCodes.NetworkFailure, $"no answer from the backend within {RequestTimeout.TotalSeconds:0.#} s", ex);
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or InvalidOperationException or UriFormatException)
        {
            throw new BackendException(BackendErrorCodes.NetworkFailure, "the backend could not be reached: " + ex.Message, ex);
        }
        using (response)
        {
            int status = (int)response.StatusCode;
            JsonObject? json = null;
            try
            {
                json = JsonNode.Parse(text) as JsonObject;
            }
            catch (JsonException)
            {
            }
            if (status is >= 200 and < 300)
                return json ?? throw Garbled($"HTTP {status} with a body that is not a JSON object");
            if (json is not null && BackendValues.Text(json["code"]) is { Length: > 0 } code)
                throw new BackendException(code, BackendValues.Text(json["error"]) ?? $"HTTP {status}");
            throw Garbled($"HTTP {status} without an error code");
        }
    }

    // ----- session -----

    private string? SessionToken()
    {
        lock (_sessionGate) return _session?.Token;
    }

    private void SetSession(BackendSession? session)
    {
        lock (_sessionGate) _session = session;
        if (session is null) _sessionFile.Delete();
        else SaveSessionFile();
    }

    private void SaveSessionFile()
    {
        BackendSession? copy;
        lock (_sessionGate) copy = _session is null ? null : _session with { Fields = (JsonObject)_session.Fields.DeepClone() };
        if (copy is not null) _sessionFile.Save(copy);
    }

    private static BackendSession? SessionOf(JsonObject reply)
    {
        var id = BackendValues.Text(reply["objectId"]);
        var name = BackendValues.Text(reply["userName"]);
        var token = BackendValues.Text(reply["sessionToken"]);
        if (string.IsNullOrEmpty(id) || string.IsNullOrEmpty(name) || string.IsNullOrEmpty(token)) return null;
        var fields = new JsonObject();
        foreach (var (k, v) in reply)
        {
            if (k is "objectId" or "userName" or "sessionToken" or "createDate" or "updateDate" or "acl" or "password") continue;
            fields[k] = v?.DeepClone();
        }
        return new BackendSession(id, name, token, fields);
    }

    private static BackendUser UserOf(BackendSession session)
    {
        var user = new BackendUser { UserName = session.UserName };
        var record = (JsonObject)session.Fields.DeepClone();
        record["objectId"] = session.ObjectId;
        user.ApplyRecord(record);
        return user;
    }


    // Whatever goes wrong, the caller hears of it: a callback that never comes would leave a screen waiting.
    private BackendException Unexpected(Exception ex)
    {
        _world.Log.Error($"A backend request failed inside the client: {ex.GetType().Name}: {ex.Message}");
        return new BackendException(BackendErrorCodes.InvalidReply, "the backend answer could not be handled: " + ex.Message, ex);
    }

    private void WarnIfInTheClear(Uri uri)
    {
        if (uri.Scheme == Uri.UriSchemeHttps || uri.IsLoopback || _warnedInTheClear) return;
        _warnedInTheClear = true;
        _world.Log.Warning($"The backend at {uri.Host} is reached over plain http: passwords and sessions cross the network unencrypted. Use an https address.");
    }

    private static BackendException Garbled(string what) => new(BackendErrorCodes.InvalidReply, "unreadable backend answer: " + what);

    private static BackendException NoSession() => new(BackendErrorCodes.NoSession, "no user is logged in");

    private static BackendException NotConfigured() =>
        new(BackendErrorCodes.NotConfigured, $"no backend address is configured ({BackendOptions.BaseAddressKey} or {BackendOptions.AppServerAddressKey})");
}

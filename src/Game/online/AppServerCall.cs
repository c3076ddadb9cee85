using TempoTower.Runtime;
using TempoTower.Wire;

namespace TempoTower.Game.Online;

/// <summary>How an <see cref="AppServerCall"/> stands when its owner looks.</summary>
internal enum AppServerCallState
{
    /// <summary>Not sent, or its end already handed back.</summary>
    Idle,
    /// <summary>Being sent, or waiting for the reply.</summary>
    Waiting,
    /// <summary>The transfer has ended: a reply (the request's status and what was read) or an error.</summary>
    Ended,
    /// <summary>No reply within the time allowed: whatever comes later is never looked at.</summary>
    TimedOut,
}

/// <summary>
/// One kind of app-server request, made once with its client and sent again and again, so that
/// sending it and reading its reply cost the game's frame nothing: the game thread fills in the
/// record's fields (references and numbers) and hands the call over; the off-frame worker writes
/// the record, enciphers it and starts the transfer; the reply is read on the thread pool as it
/// arrives (<see cref="ReadReply"/>); the game thread sees the end when it polls and applies what
/// was read. A call that timed out is left to its late reply and not sent again: its owner makes
/// a new one.
/// </summary>
internal sealed class AppServerCall : OffFrameJob
{
    private readonly string _url;
    private readonly Rj256Cipher _cipher;
    private readonly Func<AppServerCall, string> _record;
    private readonly Action<AppServerCall, HttpFormRequest>? _read;
    private readonly Func<IEnumerable<KeyValuePair<string, string>>> _fields;
    private readonly Action<HttpFormRequest> _readReply;
    private volatile HttpFormRequest? _request;
    private string _json = "";
    private double _startedAt;
    private float _timeout;
    private bool _inFlight;

    /// <param name="url">Where the record goes.</param>
    /// <param name="cipher">The payload cipher (one instance may serve every thread).</param>
    /// <param name="record">Writes the record's JSON from the call's fields, on the worker.</param>
    /// <param name="read">Reads a reply into the call's fields, on the thread pool; the reply's text is read in any case.</param>
    public AppServerCall(string url, Rj256Cipher cipher, Func<AppServerCall, string> record, Action<AppServerCall, HttpFormRequest>? read = null)
    {
        _url = url;
        _cipher = cipher;
        _record = record;
        _read = read;
        _fields = () => [new KeyValuePair<string, string>("encrypt_data", _cipher.Encrypt(_json))];
        _readReply = ReadReply;
        RunsFor = World.CurrentOrNull;
    }

    public string Url => _url;

    // ----- the record, filled on the game thread before the call is sent -----

    public string Uid = "";
    public string Text1 = "", Text2 = "", Text3 = "", Text4 = "", Text5 = "";
    public int Number1, Number2;
    /// <summary>Made on the worker when the record is written (a replay's text, say), for records too big to make in a frame.</summary>
    public Func<string>? Writer;

    // ----- what the reply left, read on the thread pool -----

    /// <summary>The reply's body as text; empty when none came.</summary>
    public string ReplyText { get; private set; } = "";
    /// <summary>A number the reply was read as, and whether it was one.</summary>
    public int ReplyNumber { get; set; }
    public bool ReplyIsNumber { get; set; }
    /// <summary>A text the reader made from the reply (a log line, an asset's path).</summary>
    public string? Made { get; set; }

    /// <summary>The last transfer: its status and error once it ended; null while none was started.</summary>
    public HttpFormRequest? Request => _request;

    /// <summary>The owner's number for the sending now out, so a waiting caller can tell its end was handled.</summary>
    public int Ticket { get; set; }

    /// <summary>Where the call goes back once its end was handled, to be sent again.</summary>
    public Stack<AppServerCall>? Home { get; init; }

    /// <summary>What the owner does with the call's end, set once when it makes the call.</summary>
    public Action<AppServerCall>? Succeeded { get; init; }
    public Action<AppServerCall>? Failed { get; init; }

    /// <summary>Sends the record as it is filled now; false (nothing sent) while the last one is still out.</summary>
    public bool Send(double now, float timeout)
    {
        if (_inFlight || !IsDone) return false;
        _inFlight = true;
        _request = null;
        _startedAt = now;
        _timeout = timeout;
        ReplyText = "";
        ReplyNumber = 0;
        ReplyIsNumber = false;
        Made = null;
        OffFrameWorker.Run(this);
        return true;
    }

    /// <summary>
    /// Where the call stands at <paramref name="now"/> (the game clock's seconds). An end or a
    /// time-out is told once; after it the call is idle again.
    /// </summary>
    public AppServerCallState Poll(double now)
    {
        if (!_inFlight) return AppServerCallState.Idle;
        if (IsDone && (Error is not null || _request is { IsDone: true }))
        {
            _inFlight = false;
            return AppServerCallState.Ended;
        }
        if (now - _startedAt < _timeout) return AppServerCallState.Waiting;
        _inFlight = false;
        return AppServerCallState.TimedOut;
    }

    /// <summary>The error of an ended call: the transfer's, or the worker's when it could not send; null on success.</summary>
    public string? Failure => Error?.Message ?? _request?.Error;

    protected override void Execute()
    {
        _json = _record(this);
        _request = HttpFormRequest.Post(_url, _fields, _readReply);
    }

    private void ReadReply(HttpFormRequest www)
    {
        if (www.Error is not null && www.StatusCode == 0) return;
        ReplyText = www.Text;
        _read?.Invoke(this, www);
    }
}

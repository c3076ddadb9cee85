using System.Collections;
using System.Globalization;
using System.Text.Json;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;
using TempoTower.Wire;
using TempoTower.Game.Stage;

namespace TempoTower.Game.Online;

/// <summary>
/// Talks to the game's app server: fetches the player's saved data, reports purchases and
/// cleared stages. Each request is a routine that a machine starts by name; it sends one
/// enciphered record in the form field "encrypt_data", waits for the reply or the time-out on the
/// game clock, and tells the machines the outcome by a global event.
/// </summary>
public sealed class SendDataToAppServer : Behaviour
{
    public const string DefaultBaseAddress = "http://127.0.0.1:8000";
    public const string UuidKey = "uuid";

    /// <summary>The machine whose result texts the stage upload sends and whose treasure variables it writes.</summary>
    public StateMachine? fsm;

    /// <summary>Seconds each request may take.</summary>
    public float timeoutsec = 5f;

    private string get_url = "";
    private string item_buy_url = "";
    private string character_buy_url = "";
    private string stage_save_url = "";
    private string item_use_url = "";
    private string replay_upload_url = "";
    private string replay_verdict_url = "";
    private string sKy = "";
    private string sIV = "";

    // Requests whose watch gave up: their late results are never looked at.
    private readonly HashSet<HttpFormRequest> _timedOut = new();

    // The result board's two reports, made with the client and sent again (a new one only when
    // one is still out, or timed out), and the ones out now, watched in Update.
    private Rj256Cipher? _cipher;
    private readonly Stack<AppServerCall> _clearCalls = new(2);
    private readonly Stack<AppServerCall> _replayCalls = new(2);
    private readonly List<AppServerCall> _out = new(8);

    protected override void Awake()
    {
        var options = GameOptions.From(GameObject.World.Settings);
        var baseAddress = (options.AppServerAddress ?? DefaultBaseAddress).TrimEnd('/');
        get_url = baseAddress + "/getinfo";
        item_buy_url = baseAddress + "/buyitem";
        character_buy_url = baseAddress + "/buycharacter";
        stage_save_url = baseAddress + "/setstageclear";
        item_use_url = baseAddress + "/useitem";
        replay_upload_url = baseAddress + "/uploadreplay";
        replay_verdict_url = baseAddress + "/replayverdict";
        sKy = options.CipherKey;
        sIV = options.CipherIV;
        try
        {
            _cipher = new Rj256Cipher(sKy, sIV);
        }
        catch (ArgumentException)
        {
            _cipher = null;
        }
        if (_cipher is not null)
        {
            _clearCalls.Push(StageClearCall());
            _replayCalls.Push(ReplayCall());
        }
    }

    // ----- the four requests -----

    /// <summary>Sends a description of the device and fetches the player's saved data.</summary>
    public IEnumerator getUserData()
    {
        var device = GameObject.World.Device;
        var record = new MakeUserData
        {
            uid = StoredUid(),
            osinfo = string.Format(CultureInfo.InvariantCulture, "{0}", device?.OperatingSystem ?? ""),
            cpuinfo = string.Format(CultureInfo.InvariantCulture, "{0} / {1}cores", device?.ProcessorType ?? "", device?.ProcessorCount ?? Environment.ProcessorCount),
            memory = string.Format(CultureInfo.InvariantCulture, "{0} ", device?.SystemMemorySize ?? 0),
            devicename = string.Format(CultureInfo.InvariantCulture, "{0} ", device?.DeviceName ?? ""),
            deviceModel = string.Format(CultureInfo.InvariantCulture, "{0} ", device?.DeviceModel ?? ""),
            deviceType = string.Format(CultureInfo.InvariantCulture, "{0} ", device?.DeviceType ?? "Unknown"),
        };
        return Request(get_url, () => WireJson.Serialize(record),
            failure: () =>
            {
                SettingUserData(null);
                StateMachine.BroadcastEvent(GameEvents.ConnectError);
            },
            success: www =>
            {
                UserData reply;
                try
                {
                    reply = DecodeUserData(www.Body);
                }
                catch (Exception ex) when (ex is FormatException or JsonException)
                {
                    Log.Error("The saved-data reply could not be read: " + ex.Message);
                    return;
                }
                Prefs.SetString(UuidKey, reply.uid ?? "");
                FlushPreferences();
                SettingUserData(reply);
                StateMachine.BroadcastEvent(GameEvents.ConnectComplete);
            });
    }

    /// <summary>Reports the purchase of an item; "BUY_SUCCESS" when the server accepts it.</summary>
    public IEnumerator buyItem(string item_id) => Purchase(item_buy_url, item_id);

    /// <summary>Reports the purchase of a villager; "BUY_SUCCESS" when the server accepts it.</summary>
    public IEnumerator buyCharacter(string item_id) => Purchase(character_buy_url, item_id);

    /// <summary>Reports a cleared stage with the result board's texts and receives the treasure won.</summary>
    public IEnumerator saveStageClearData(string stage_no) => Until(SendStageClear(stage_no));

    /// <summary>
    /// <see cref="saveStageClearData"/> without a routine, as the result board reports its clear:
    /// the record's texts are taken now, the rest happens off the frame, and the reply is applied
    /// in the frame that sees it. Returns the sending's ticket (<see cref="Handled"/>), 0 when nothing was sent.
    /// </summary>
    public int SendStageClear(string stage_no)
    {
        if (Ready(_clearCalls, stage_save_url) is not { } call) return 0;
        var globals = FsmVariables.GlobalVariables;
        var machine = fsm?.Variables ?? globals;
        call.Uid = StoredUid();
        call.Text1 = stage_no ?? "";
        // The server expects the medicine count under fue_num and the whistle count under kusuri_num.
        call.Number1 = globals.GetFsmInt(GameVariables.UseKusuriNum).Value;
        call.Number2 = globals.GetFsmInt(GameVariables.UseWhistleNum).Value;
        call.Text2 = machine.GetFsmString(GameVariables.StrGreat).Value;
        call.Text3 = machine.GetFsmString(GameVariables.StrGood).Value;
        call.Text4 = machine.GetFsmString(GameVariables.StrMiss).Value;
        call.Text5 = machine.GetFsmString(GameVariables.StrAllScore).Value;
        return Send(call);
    }

    private AppServerCall StageClearCall() => new(stage_save_url, _cipher!,
        static c => WireJson.Serialize(new StageClearData
        {
            uid = c.Uid, stage_no = c.Text1, fue_num = c.Number1, kusuri_num = c.Number2,
            great = c.Text2, good = c.Text3, miss = c.Text4, all_point = c.Text5,
        }),
        static (c, www) =>
        {
            if (www.Error is not null || !int.TryParse(c.ReplyText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var treasure)) return;
            c.ReplyNumber = treasure;
            c.ReplyIsNumber = true;
            c.Made = "treasure/" + treasure.ToString(CultureInfo.InvariantCulture);
        })
    {
        Home = _clearCalls,
        Succeeded = StageCleared,
        Failed = static _ => StateMachine.BroadcastEvent(GameEvents.FailUploadedData),
    };

    private void StageCleared(AppServerCall call)
    {
        if (Log.IsEnabled(LogLevel.Debug)) Log.Debug(call.ReplyText);
        if (!call.ReplyIsNumber)
        {
            Log.Error("The stage-clear reply is not a treasure number");
            return;
        }
        var machine = fsm?.Variables ?? FsmVariables.GlobalVariables;
        machine.GetFsmInt(GameVariables.OtakaraId).Value = call.ReplyNumber;
        var picture = Resources.Load<Sprite>(call.Made!);
        if (Log.IsEnabled(LogLevel.Debug)) Log.Debug(picture is null ? "treasure picture: none" : "treasure picture: " + picture.Name);
        machine.GetFsmObject(GameVariables.SetOtakaraImg).Value = picture;
        StateMachine.BroadcastEvent(GameEvents.SuccessUploadedData);
    }

    /// <summary>
    /// Reports one item used in a stage ("2" whistle, "3" medicine): the server takes it from the
    /// player's stock at once, so it is spent however the stage ends. The reply is the count left.
    /// A failure is logged; the next fetch of the saved data shows the server's count.
    /// </summary>
    public IEnumerator useItem(string item_id)
    {
        var record = new ItemUseData { uid = StoredUid(), item_id = item_id ?? "", num = 1 };
        if (record.uid.Length == 0)
        {
            Log.Info("No app-server account yet; the item used is not reported");
            return Enumerable.Empty<object>().GetEnumerator();
        }
        return Request(item_use_url, () => WireJson.Serialize(record),
            failure: () => Log.Warning("The item used could not be reported to the app server"),
            success: www => Log.Info("item " + record.item_id + " used, left " + www.Text));
    }

    /// <summary>
    /// Sends the replay of a stage whose total is a new best, so the server plays it back before
    /// the ranking is told of the total. The server's answer is kept in <see cref="LastReplayReply"/>:
    /// "1" verified, "0 REASON" refused, "2 JOB" still being checked (ask <see cref="replayVerdict"/>).
    /// </summary>
    public IEnumerator uploadReplay(string replay) => uploadReplay(() => replay ?? "");

    /// <summary>
    /// <see cref="uploadReplay(string)"/> with the replay's text written on the request's worker,
    /// so the frame that starts the upload does not pay for writing it.
    /// </summary>
    public IEnumerator uploadReplay(Func<string> writeReplay)
    {
        ArgumentNullException.ThrowIfNull(writeReplay);
        return Until(SendReplay(null, writeReplay));
    }

    /// <summary>
    /// <see cref="uploadReplay(string)"/> without a routine, as the stage's recorder sends a new
    /// best's replay: written to the request off the frame, the answer kept in <see cref="LastReplayReply"/>
    /// in the frame that sees it. Returns the sending's ticket (<see cref="Handled"/>), 0 when nothing was sent.
    /// </summary>
    public int SendReplay(string replay) => SendReplay(replay ?? "", null);

    private int SendReplay(string? replay, Func<string>? writeReplay)
    {
        LastReplayReply = "";
        var uid = StoredUid();
        if (uid.Length == 0 || Ready(_replayCalls, replay_upload_url) is not { } call) return 0;
        call.Uid = uid;
        call.Text1 = replay ?? "";
        call.Writer = writeReplay;
        return Send(call);
    }

    private AppServerCall ReplayCall() => new(replay_upload_url, _cipher!,
        static c => WireJson.Serialize(new ReplayUploadData { uid = c.Uid, replay = c.Writer is { } write ? write() : c.Text1 }),
        static (c, www) => c.Made = "Replay sent; the server says " + c.ReplyText)
    {
        Home = _replayCalls,
        Succeeded = ReplaySent,
        Failed = static _ => Log.Warning("The replay could not be sent to the app server"),
    };

    private void ReplaySent(AppServerCall call)
    {
        LastReplayReply = call.ReplyText;
        Log.Info(call.Made!);
    }

    /// <summary>Whether the end of the sending <paramref name="ticket"/> names (of <see cref="SendStageClear"/> or <see cref="SendReplay(string)"/>) has been handled.</summary>
    public bool Handled(int ticket)
    {
        foreach (var call in _out)
            if (call.Ticket == ticket) return false;
        return true;
    }

    private int _tickets;
    private readonly List<AppServerCall> _ending = new(8);

    /// <summary>A call of the kind <paramref name="idle"/> keeps, ready to fill; null (and why, in the log) when none can be sent.</summary>
    private AppServerCall? Ready(Stack<AppServerCall> idle, string url)
    {
        if (_cipher is null)
        {
            // The key and IV are never logged; only that they are unusable.
            Log.Error("The app-server cipher key or IV is not 32 bytes; nothing was sent to " + url);
            return null;
        }
        if (idle.Count > 0) return idle.Pop();
        // Every one of the kind is out (or was given up on): one more.
        return ReferenceEquals(idle, _clearCalls) ? StageClearCall() : ReplayCall();
    }

    /// <summary>
    /// Readies the report of a clear of <paramref name="stage"/> while the scene is built: the
    /// pictures of the treasures it can award are found now, so the reply's frame finds the one
    /// won ready (and the window has it with the scene's pictures).
    /// </summary>
    public void PrepareStageClear(string stage)
    {
        if (GameCatalog.FindStage(stage) is not { } entry) return;
        foreach (var treasure in entry.Treasures)
        {
            var path = "treasure/" + treasure.ToString(CultureInfo.InvariantCulture);
            if (GameObject.World.Resources.Exists(path)) Resources.Load<Sprite>(path);
        }
    }

    private int Send(AppServerCall call)
    {
        if (Log.IsEnabled(LogLevel.Debug)) Log.Debug("Connect :" + call.Url);
        call.Ticket = ++_tickets;
        call.Send(Time.Elapsed, timeoutsec);
        _out.Add(call);
        return call.Ticket;
    }

    /// <summary>A routine that waits, on the game clock, for the end of a sending to be handled.</summary>
    private IEnumerator Until(int ticket)
    {
        while (!Handled(ticket)) yield return null;
    }

    // The calls out are watched here, not by routines: a report's end costs its frame nothing
    // but what applying the reply does. A call that got no answer in time is dropped, its late
    // reply never looked at; the others serve again.
    protected override void Update()
    {
        if (_out.Count == 0) return;
        double now = Time.Elapsed;
        int kept = 0;
        for (int i = 0; i < _out.Count; i++)
        {
            var call = _out[i];
            var state = call.Poll(now);
            if (state == AppServerCallState.Waiting) _out[kept++] = call;
            else if (state == AppServerCallState.Ended) _ending.Add(call);
            else if (Log.IsEnabled(LogLevel.Debug)) Log.Debug("TimeOut");
        }
        _out.RemoveRange(kept, _out.Count - kept);
        // Applied after the watch: what a reply sets off may send again.
        for (int i = 0; i < _ending.Count; i++)
        {
            var call = _ending[i];
            if (call.Failure is { } error)
            {
                Log.Error(error);
                call.Failed?.Invoke(call);
            }
            else call.Succeeded?.Invoke(call);
            call.Home?.Push(call);
        }
        _ending.Clear();
    }

    /// <summary>Asks where the check of an uploaded replay stands; the answer ("1", "0 REASON", "2") goes to <see cref="LastReplayReply"/>.</summary>
    public IEnumerator replayVerdict(long job)
    {
        LastReplayReply = "";
        var record = new ReplayVerdictData { uid = StoredUid(), job = job };
        if (record.uid.Length == 0) return Enumerable.Empty<object>().GetEnumerator();
        return Request(replay_verdict_url, () => WireJson.Serialize(record),
            failure: () => Log.Warning("The replay's verdict could not be asked for"),
            success: www => LastReplayReply = www.Text,
            refused: www => LastReplayReply = "0 " + www.Text);
    }

    /// <summary>The app server's answer to the last replay sent or asked after; empty while none came.</summary>
    public string LastReplayReply { get; private set; } = "";

    /// <summary>
    /// The app server's answer to the last purchase ("1", "not enough gold", "already owned"...);
    /// empty while a purchase waits, and after one that got no answer.
    /// </summary>
    public string LastPurchaseReply { get; private set; } = "";

    private IEnumerator Purchase(string url, string item_id)
    {
        LastPurchaseReply = "";
        var device = GameObject.World.Device;
        var record = new ShopInfoData
        {
            uid = StoredUid(),
            item_id = item_id ?? "",
            shop_type = device?.OperatingSystem ?? "",
            shop_code = device?.DeviceName ?? "",
        };
        return Request(url, () => WireJson.Serialize(record),
            failure: () => StateMachine.BroadcastEvent(GameEvents.BuyFailure),
            success: www =>
            {
                var text = www.Text;
                Log.Debug(text);
                LastPurchaseReply = text.Replace("\"", "", StringComparison.Ordinal);
                StateMachine.BroadcastEvent(LastPurchaseReply == "1" ? GameEvents.BuySuccess : GameEvents.BuyFailure);
            });
    }

    // ----- the course of every request -----

    /// <summary>
    /// Sends the record <paramref name="json"/> writes. The record itself is taken from the game
    /// now; writing it, enciphering it and sending it happen on the request's worker, so the
    /// frame that starts a request (the result board's opening starts three) stays short.
    /// </summary>
    /// <param name="refused">Given the server's answer when it refuses the request itself (400); otherwise that is a failure.</param>
    private IEnumerator Request(string url, Func<string> json, Action failure, Action<HttpFormRequest> success, Action<HttpFormRequest>? refused = null)
    {
        Rj256Cipher cipher;
        try
        {
            cipher = new Rj256Cipher(sKy, sIV);
        }
        catch (ArgumentException)
        {
            // The key and IV are never logged; only that they are unusable.
            Log.Error("The app-server cipher key or IV is not 32 bytes; nothing was sent to " + url);
            yield break;
        }

        Log.Debug("Connect :" + url);
        var www = HttpFormRequest.Post(url, () => [new KeyValuePair<string, string>("encrypt_data", cipher.Encrypt(json()))]);
        yield return StartCoroutine(CheckTimeOut(www, timeoutsec));

        bool gaveUp = _timedOut.Remove(www);
        if (gaveUp) yield break;
        if (www.IsDone && www.StatusCode == 400 && refused is not null)
        {
            refused(www);
        }
        else if (www.IsDone && www.Error is not null)
        {
            Log.Error(www.Error);
            failure();
        }
        else if (www.IsDone)
        {
            success(www);
        }
    }

    /// <summary>Waits on the game clock until the request finishes or <paramref name="timeout"/> seconds pass, then one frame more.</summary>
    private IEnumerator CheckTimeOut(HttpFormRequest www, float timeout)
    {
        float t0 = Time.Elapsed;
        while (!www.IsDone)
        {
            if (Time.Elapsed - t0 < timeout)
            {
                yield return null;
                continue;
            }
            Log.Debug("TimeOut");
            _timedOut.Add(www);
            break;
        }
        yield return null;
    }

    /// <summary>Reads a "/getinfo" reply: the saved-data JSON written as a JSON string literal.</summary>
    internal static UserData DecodeUserData(byte[] body) => GetInfoReply.Decode(body);

    // ----- saved data -----

    /// <summary>Applies the player's saved data to the global variables; none sets "_NIGIWAI" to 0.</summary>
    public void SettingUserData(UserData? uData)
    {
        var globals = FsmVariables.GlobalVariables;
        if (uData is null)
        {
            globals.GetFsmInt(GameVariables.Nigiwai).Value = 0;
            return;
        }

        // The menu's header shows the gold; a server that does not send it leaves the count as it was.
        if (uData.gold is long gold) globals.GetFsmInt(GameVariables.GoldNum).Value = (int)Math.Clamp(gold, 0, int.MaxValue);

        foreach (var item in uData.item_datas ?? [])
        {
            if (item is null) continue;
            switch (item.item_id)
            {
                case 3: globals.GetFsmInt(GameVariables.AyasiiKusuriNum).Value = item.num; break;
                case 2: globals.GetFsmInt(GameVariables.WhistleNum).Value = item.num; break;
                case 1 when item.num >= 1: globals.GetFsmBool(GameVariables.HatiwareOn).Value = true; break;
            }
        }

        var characters = globals.GetFsmArray(GameVariables.CharacterNo);
        foreach (var c in uData.character_datas ?? [])
            if (c is not null) characters.Add(c.character_id);

        var collection = globals.GetFsmArray(GameVariables.CollectionNo);
        foreach (var c in uData.collection_datas ?? [])
            if (c is not null) collection.Add(c.item_id);

        var scores = new List<object?>();
        foreach (var s in uData.score_datas ?? [])
        {
            if (s is null) continue;
            var text = (s.stage_no ?? "") + ":" + s.score.ToString(CultureInfo.InvariantCulture);
            scores.Add(text);
            Log.Debug(text);
            if (s.stage_no == "Stage1" && GameObject.Find("score_text_01")?.GetComponent<Text>() is { } label)
                label.Content = s.score.ToString(CultureInfo.InvariantCulture);
        }
        globals.GetFsmArray(GameVariables.ScoreDatas).Values = scores.ToArray();

        globals.GetFsmInt(GameVariables.Nigiwai).Value = collection.Length + characters.Length / 3;
    }

    private static string StoredUid() => Prefs.GetString(UuidKey, "");

    /// <summary>
    /// Writes the store to disk now. A disk that refuses the write must not cost the player the
    /// saved data that just arrived: the identifier stays in the store, which writes it with its
    /// next flush, and the fetch still completes.
    /// </summary>
    private static void FlushPreferences()
    {
        try
        {
            Prefs.Save();
        }
        catch (IOException ex)
        {
            Log.Error("The preferences could not be written to disk yet: " + ex.Message);
        }
    }

    // ----- the payload cipher -----

    /// <summary>Enciphers text for the app server (Rijndael, 256-bit block and key, CBC, zero padding) as Base64.</summary>
    public string EncryptRJ256(string prm_key, string prm_iv, string prm_text_to_encrypt) =>
        Rj256Cipher.Encrypt(prm_key, prm_iv, prm_text_to_encrypt);

    /// <summary>Deciphers Base64 text from <see cref="EncryptRJ256"/>; the zero padding stays as U+0000 characters.</summary>
    public string DecryptRJ256(string prm_key, string prm_iv, string prm_text_to_decrypt) =>
        Rj256Cipher.Decrypt(prm_key, prm_iv, prm_text_to_decrypt);
}

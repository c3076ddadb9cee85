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
    public IEnumerator saveStageClearData(string stage_no)
    {
        var globals = FsmVariables.GlobalVariables;
        var machine = fsm?.Variables ?? globals;
        var record = new StageClearData
        {
            uid = StoredUid(),
            stage_no = stage_no ?? "",
            // The server expects the medicine count under fue_num and the whistle count under kusuri_num.
            fue_num = globals.GetFsmInt(GameVariables.UseKusuriNum).Value,
            kusuri_num = globals.GetFsmInt(GameVariables.UseWhistleNum).Value,
            great = machine.GetFsmString(GameVariables.StrGreat).Value,
            good = machine.GetFsmString(GameVariables.StrGood).Value,
            miss = machine.GetFsmString(GameVariables.StrMiss).Value,
            all_point = machine.GetFsmString(GameVariables.StrAllScore).Value,
        };
        return Request(stage_save_url, () => WireJson.Serialize(record),
            failure: () => StateMachine.BroadcastEvent(GameEvents.FailUploadedData),
            success: www =>
            {
                var text = www.Text;
                Log.Debug(text);
                if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var treasure))
                {
                    Log.Error("The stage-clear reply is not a treasure number");
                    return;
                }
                machine.GetFsmInt(GameVariables.OtakaraId).Value = treasure;
                var picture = Resources.Load<Sprite>("treasure/" + treasure.ToString(CultureInfo.InvariantCulture));
                Log.Debug(picture is null ? "treasure picture: none" : "treasure picture: " + picture.Name);
                machine.GetFsmObject(GameVariables.SetOtakaraImg).Value = picture;
                StateMachine.BroadcastEvent(GameEvents.SuccessUploadedData);
            });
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
        LastReplayReply = "";
        ArgumentNullException.ThrowIfNull(writeReplay);
        var uid = StoredUid();
        if (uid.Length == 0) return Enumerable.Empty<object>().GetEnumerator();
        return Request(replay_upload_url, () => WireJson.Serialize(new ReplayUploadData { uid = uid, replay = writeReplay() }),
            failure: () => Log.Warning("The replay could not be sent to the app server"),
            success: www =>
            {
                LastReplayReply = www.Text;
                Log.Info("Replay sent; the server says " + www.Text);
            });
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

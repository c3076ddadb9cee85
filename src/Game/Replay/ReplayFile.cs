/*
 * Turns a finished stage's replay into JSON bytes and turns such bytes, given directly or by path,
 * back into a replay. Writing lays the members out in one fixed order, with the stage's exact time
 * only for replays that carry it. Reading goes from the outside in: size, JSON syntax, format name
 * and version, then the exact set of members, then each value by its own checks. The version found
 * first is passed down, since it decides which input kinds and result members are allowed. A
 * refusal by these checks is a ReplayFormatException, and a replay is built only when every part
 * has passed. The writer and the reader spell the member names separately, so a change to one
 * needs the same change in the other.
 */
using TempoTower.Game.Stage;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace TempoTower.Game.Replay;

/// <summary>
/// The replay file: one UTF-8 JSON object, a few kilobytes for a whole stage.
/// <code>
/// {"format": "tempo-tower-replay", "version": 2,
///  "game": "1.0.0", "settings": "&lt;64 hex digits&gt;", "stage": "Stage5",
///  "recorded": "2026-12-24T13:00:00+00:00", "autoplay": null,
///  "start": {"medicine": 1, "whistle": 0, "cat": false, "bonus": false, "characters": [1, 2, 3], "seed": 20240611},
///  "inputs": [["drop", 3.4812, 1.6577, 0], ["medicine", 9.02, 4.29, 5], ["medicine-end", 21.7, 10.85, 9], ...],
///  "result": {"outcome": "GAME_CLEAR", "great": 30, "good": 3, "miss": 0, "judgements": "GGO...",
///             "score": 11800, "total": 181000, "seconds": 41, "time": 41.28333, "offsets": [0.4501, -0.45, ...]}}
/// </code>
/// An input is [kind, beats, seconds, reached]: kind one of drop, medicine, whistle, pause, resume
/// and medicine-end (a medicine's time ran out); beats the beat count when it was taken; seconds
/// the music time then; reached the dropped villagers that had reached the tower top by then.
/// "time" is the stage's time exactly as measured, "seconds" its whole seconds.
/// Version 1 had neither medicine-end nor "time": such a file is still read, and played back by
/// the rules' own timing. JSON rather than a binary
/// layout: a stage has at most a few hundred inputs, so the file stays small either way, and a
/// text file can be read, diffed and attached to a bug report as it is.
/// A replay is input from anywhere (a download, an upload to the server), so reading is strict:
/// a size limit, a limit on inputs, every member known and of its type, no member twice, finite
/// numbers in order; anything else is refused with the reason, never half read.
/// </summary>
public static class ReplayFile
{
    /// <summary>
    /// Write puts this text in "format" and Read compares it exactly, case included, so changing it
    /// makes every replay already kept unreadable.
    /// </summary>
    public const string FormatName = "tempo-tower-replay";

    /// <summary>Largest file read: far above a real stage (about 40 bytes an input).</summary>
    public const int MaxBytes = 256 * 1024;

    /// <summary>Most inputs read: a stage ends long before a player can make this many.</summary>
    public const int MaxInputs = 4096;

    /// <summary>
    /// The limit for values read through Text, in characters rather than bytes. The judgements can
    /// be longer than this, so ReadResult reads them itself against MaxInputs.
    /// </summary>
    private const int MaxText = 200;
    /// <summary>
    /// The most entries "start"."characters" may hold; 64 pass, 65 are refused.
    /// </summary>
    private const int MaxCharacters = 64;

    // Plain characters rather than \u escapes: the file is read by people and tools, never embedded in a page.
    private static readonly JsonWriterOptions WriterOptions = new() { Indented = false, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Builds the bytes in memory and leaves storing them to the caller. It changes neither the
    /// replay nor any shared state, so it can run off the game thread, as ReplayKeeping does,
    /// provided nobody changes the replay's lists meanwhile.
    /// </summary>
    public static byte[] Write(StageReplay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        using var buffer = new MemoryStream();
        // The writer has its own block because it buffers: disposing it flushes the last bytes
        // into the stream. Taking the array inside the block could give JSON that is cut short.
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("format", FormatName);
            // The replay's own version, not the current one, so the number agrees with the choice
            // made below about "time".
            w.WriteNumber("version", replay.Version);
            w.WriteString("game", replay.GameVersion);
            w.WriteString("settings", replay.SettingsDigest);
            w.WriteString("stage", replay.Stage);
            // Converted to UTC first, so the text does not depend on the recording machine's time
            // zone: 14:00 at +01:00 is written as 13:00 at +00:00.
            w.WriteString("recorded", replay.Recorded.ToUniversalTime().ToString("o", CultureInfo.InvariantCulture));
            // A stage played by hand still gets the member, as an explicit null: Read demands
            // every known member and would refuse a replay without it.
            if (replay.Autoplay is null) w.WriteNull("autoplay");
            else w.WriteString("autoplay", replay.Autoplay);

            var s = replay.Start;
            w.WriteStartObject("start");
            w.WriteNumber("medicine", s.Medicine);
            w.WriteNumber("whistle", s.Whistle);
            w.WriteBoolean("cat", s.Cat);
            w.WriteBoolean("bonus", s.Bonus);
            w.WriteStartArray("characters");
            foreach (var c in s.Characters) w.WriteNumberValue(c);
            w.WriteEndArray();
            w.WriteNumber("seed", s.VillagerSeed);
            w.WriteEndObject();

            w.WriteStartArray("inputs");
            // Written in list order, which must already be the order of play: nothing is sorted
            // here, and ReadInputs refuses a list that runs backwards.
            foreach (var input in replay.Inputs)
            {
                w.WriteStartArray();
                w.WriteStringValue(KindName(input.Kind));
                // Doubles are written in the shortest form that reads back as the same value, so a
                // playback gets the very beat that was recorded. JSON has no NaN or infinity, and
                // the writer throws an ArgumentException on them.
                w.WriteNumberValue(input.Beats);
                w.WriteNumberValue(input.Seconds);
                w.WriteNumberValue(input.Reached);
                w.WriteEndArray();
            }
            w.WriteEndArray();

            var r = replay.Result;
            w.WriteStartObject("result");
            w.WriteString("outcome", r.Outcome);
            w.WriteNumber("great", r.Great);
            w.WriteNumber("good", r.Good);
            w.WriteNumber("miss", r.Miss);
            w.WriteString("judgements", r.Judgements);
            w.WriteNumber("score", r.Score);
            w.WriteNumber("total", r.Total);
            w.WriteNumber("seconds", r.Seconds);
            // Only a version that carries moments may have this member, as ReadResult refuses it
            // in version 1 and demands it from version 2 on. When no exact time is known the whole
            // seconds stand in, so 41 seconds gives "time": 41.
            if (replay.CarriesMoments) w.WriteNumber("time", r.Time ?? r.Seconds);
            w.WriteStartArray("offsets");
            foreach (var o in r.Offsets) w.WriteNumberValue(o);
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Loads the file whole and hands it to the overload for bytes, which does the real checking. A
    /// file that cannot be opened or read ends as a ReplayFormatException too, so a caller has one
    /// exception to show the player.
    /// </summary>
    public static StageReplay Read(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] bytes;
        // The filter below names only I/O and access errors. The size refusal thrown inside this
        // block is neither, so it passes through with its own text rather than being wrapped a
        // second time.
        try
        {
            using var file = File.OpenRead(path);
            // Checked before the array is made, so a huge file costs no memory. A file of exactly
            // 262144 bytes still passes.
            if (file.Length > MaxBytes) throw new ReplayFormatException($"The replay is {file.Length} bytes; a replay is at most {MaxBytes}.");
            bytes = new byte[file.Length];
            // Fills the whole array or throws: a file that shrinks after its length was taken
            // raises EndOfStreamException, an IOException, and is reported as unreadable.
            file.ReadExactly(bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFormatException($"The replay '{path}' cannot be read: {ex.Message}");
        }
        return Read(bytes);
    }

    /// <summary>
    /// Checks size and emptiness itself, since bytes can arrive here without passing through the
    /// overload for a path.
    /// </summary>
    public static StageReplay Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxBytes) throw new ReplayFormatException($"The replay is {bytes.Length} bytes; a replay is at most {MaxBytes}.");
        if (bytes.Length == 0) throw new ReplayFormatException("The replay is empty.");
        JsonDocument doc;
        try
        {
            // The parser needs memory it can hold on to, which a span is not, hence the copy. The
            // format nests three deep (object, "inputs", one input), so a depth of 8 leaves room
            // and still stops deeply nested text early.
            doc = JsonDocument.Parse(bytes.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException ex)
        {
            throw new ReplayFormatException($"The replay is not valid JSON: {ex.Message}");
        }
        // Every JsonElement below is a view into this document and dies with it. The replay
        // returned holds only strings, numbers and lists of its own, so it outlives the block;
        // keep it that way when adding members.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ReplayFormatException("The replay is not a JSON object.");
            // The kind is tested before GetString, which throws its own exception on a number or
            // an object. Format and version are looked up directly, ahead of Members, so a foreign
            // file is told it is no replay instead of being blamed for an unknown member.
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != FormatName)
                throw new ReplayFormatException("This is not a Tempo Tower replay.");
            if (!root.TryGetProperty("version", out var versionValue) || versionValue.ValueKind != JsonValueKind.Number || !versionValue.TryGetInt32(out int version))
                throw new ReplayFormatException("The replay has no version.");
            // Checked before anything else is read: another version's members may mean other things.
            if (version < StageReplay.OldestVersion || version > StageReplay.CurrentVersion)
                throw new ReplayFormatException(version < StageReplay.OldestVersion
                    ? $"This replay was recorded by an older game (replay version {version}); this game plays replay versions {StageReplay.OldestVersion} to {StageReplay.CurrentVersion} only."
                    : $"This replay was recorded by a newer game (replay version {version}); this game plays replay versions {StageReplay.OldestVersion} to {StageReplay.CurrentVersion} only.");

            // From here on every listed name is present exactly once, which is why the code below
            // can index the dictionary without asking.
            var top = Members(root, "the replay", "format", "version", "game", "settings", "stage", "recorded", "autoplay", "start", "inputs", "result");
            string recordedText = Text(top, "recorded", "the replay");
            if (!DateTimeOffset.TryParse(recordedText, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var recorded))
                throw new ReplayFormatException("The replay's \"recorded\" is not a date and time.");

            // Null means a player's own play and is kept as null; anything else must be a text.
            // Leaving the member out is not the same as null and has already been refused.
            string? autoplay = top["autoplay"] is { ValueKind: JsonValueKind.Null } ? null : Text(top, "autoplay", "the replay");
            string settings = Text(top, "settings", "the replay");
            // Capital hex digits are refused as well, so a digest has only one spelling.
            if (settings.Length != 64 || !settings.All(char.IsAsciiHexDigitLower))
                throw new ReplayFormatException("The replay's \"settings\" is not a digest.");

            return new StageReplay
            {
                Version = version,
                GameVersion = Text(top, "game", "the replay"),
                SettingsDigest = settings,
                Stage = Text(top, "stage", "the replay"),
                Recorded = recorded,
                Autoplay = autoplay,
                Start = ReadStart(Object(top, "start")),
                Inputs = ReadInputs(top["inputs"], version),
                Result = ReadResult(Object(top, "result"), version),
            };
        }
    }

    /// <summary>
    /// Reads the state the stage began with. The item counts must be zero or more, while the seed
    /// may be any 32-bit whole number, negative ones included, and so goes through Int rather than
    /// Count.
    /// </summary>
    private static ReplayStart ReadStart(JsonElement e)
    {
        var m = Members(e, "\"start\"", "medicine", "whistle", "cat", "bonus", "characters", "seed");
        var characters = m.TryGetValue("characters", out var list) ? list : throw Missing("characters", "\"start\"");
        if (characters.ValueKind != JsonValueKind.Array) throw new ReplayFormatException("\"start\".\"characters\" is not a list.");
        if (characters.GetArrayLength() > MaxCharacters) throw new ReplayFormatException($"\"start\" lists more than {MaxCharacters} villagers.");
        var numbers = new List<int>();
        foreach (var c in characters.EnumerateArray())
        {
            if (c.ValueKind != JsonValueKind.Number || !c.TryGetInt32(out int n) || n < 0) throw new ReplayFormatException("\"start\".\"characters\" holds something that is not a villager number.");
            numbers.Add(n);
        }
        return new ReplayStart
        {
            Medicine = Count(m, "medicine", "\"start\""),
            Whistle = Count(m, "whistle", "\"start\""),
            Cat = Bool(m, "cat", "\"start\""),
            Bonus = Bool(m, "bonus", "\"start\""),
            Characters = numbers,
            VillagerSeed = Int(m, "seed", "\"start\""),
        };
    }

    /// <summary>
    /// Reads the inputs in order and keeps that order. The version matters for one kind only:
    /// "medicine-end" is refused as unknown in a version 1 replay.
    /// </summary>
    private static List<ReplayInput> ReadInputs(JsonElement e, int version)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new ReplayFormatException("\"inputs\" is not a list.");
        int n = e.GetArrayLength();
        if (n > MaxInputs) throw new ReplayFormatException($"The replay has {n} inputs; a replay holds at most {MaxInputs}.");
        var inputs = new List<ReplayInput>(n);
        // Starting from zero lets any first input pass the order check, because negative values
        // are refused before it.
        double lastBeats = 0, lastSeconds = 0;
        int lastReached = 0;
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // Counted from 1, so a message about "Input 3" means the third entry of the list.
            i++;
            if (item.ValueKind != JsonValueKind.Array || item.GetArrayLength() != 4)
                throw new ReplayFormatException($"Input {i} is not [kind, beats, seconds, reached].");
            var kindText = item[0].ValueKind == JsonValueKind.String ? item[0].GetString() : null;
            var kind = ParseKind(kindText) is { } k && (k != ReplayInputKind.MedicineEnd || version >= 2) ? k
                : throw new ReplayFormatException($"Input {i} has an unknown kind.");
            double beats = Finite(item[1], i, "beats"), seconds = Finite(item[2], i, "seconds");
            // Reached counts dropped villagers and each drop is itself an input, so the limit on
            // inputs bounds it too.
            if (item[3].ValueKind != JsonValueKind.Number || !item[3].TryGetInt32(out int reached) || reached < 0 || reached > MaxInputs)
                throw new ReplayFormatException($"Input {i} has no usable count of villagers reached.");
            // Time runs one way: an input before the one before it was made up.
            if (beats < lastBeats || seconds < lastSeconds || reached < lastReached) throw new ReplayFormatException($"Input {i} comes before the input ahead of it.");
            // Comparing with the one input before is enough to keep the whole list in order. Equal
            // values pass, so two inputs may share a moment: after beats 9.02 another 9.02 is
            // fine, and 9.01 is refused.
            lastBeats = beats;
            lastSeconds = seconds;
            lastReached = reached;
            inputs.Add(new ReplayInput(kind, beats, seconds, reached));
        }
        return inputs;
    }

    /// <summary>
    /// Accepts 0 to 1000000, both included. The test for finiteness is needed because a number such
    /// as 1e999 is valid JSON but can parse to infinity.
    /// </summary>
    private static double Finite(JsonElement e, int i, string what)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double v) || !double.IsFinite(v) || v < 0 || v > 1e6)
            throw new ReplayFormatException($"Input {i} has no usable {what}.");
        return v;
    }

    /// <summary>
    /// Reads the recorded outcome and figures. For version 1 the time stays null, which tells it
    /// apart from a measured time of zero.
    /// </summary>
    private static ReplayResult ReadResult(JsonElement e, int version)
    {
        // The list of names depends on the version because Members is strict both ways: a "time"
        // in version 1 is an unknown member, and version 2 without it is incomplete.
        var m = version >= 2
            ? Members(e, "\"result\"", "outcome", "great", "good", "miss", "judgements", "score", "total", "seconds", "time", "offsets")
            : Members(e, "\"result\"", "outcome", "great", "good", "miss", "judgements", "score", "total", "seconds", "offsets");
        double? time = null;
        if (version >= 2)
        {
            var t = m["time"];
            if (t.ValueKind != JsonValueKind.Number || !t.TryGetDouble(out double v) || !double.IsFinite(v) || v < 0 || v > 1e6)
                throw new ReplayFormatException("\"result\".\"time\" is not a time in seconds.");
            time = v;
        }
        var outcome = Text(m, "outcome", "\"result\"");
        if (outcome != GameEvents.GameClear && outcome != GameEvents.GameOver)
            throw new ReplayFormatException($"\"result\".\"outcome\" is neither {GameEvents.GameClear} nor {GameEvents.GameOver}.");
        var judgements = m.TryGetValue("judgements", out var j) && j.ValueKind == JsonValueKind.String ? j.GetString()! : throw Missing("judgements", "\"result\"");
        // One letter stands for each judgement, so "GGO" passes and "GGX" or "ggo" does not.
        if (judgements.Length > MaxInputs || judgements.Any(c => c is not ('G' or 'O' or 'M')))
            throw new ReplayFormatException("\"result\".\"judgements\" holds something other than G, O and M.");
        var offsetList = m["offsets"];
        if (offsetList.ValueKind != JsonValueKind.Array || offsetList.GetArrayLength() > MaxInputs)
            throw new ReplayFormatException("\"result\".\"offsets\" is not a list of drop offsets.");
        var offsets = new List<float>(offsetList.GetArrayLength());
        foreach (var o in offsetList.EnumerateArray())
        {
            // Offsets may be negative, as in -0.45, so Finite does not fit here; only values that
            // are no finite float are refused, such as 1e39, which is too large for one.
            if (o.ValueKind != JsonValueKind.Number || !o.TryGetSingle(out float f) || !float.IsFinite(f))
                throw new ReplayFormatException("\"result\".\"offsets\" holds something that is not a number.");
            offsets.Add(f);
        }
        return new ReplayResult
        {
            Offsets = offsets,
            Outcome = outcome,
            Great = Count(m, "great", "\"result\""),
            Good = Count(m, "good", "\"result\""),
            Miss = Count(m, "miss", "\"result\""),
            Judgements = judgements,
            Score = Count(m, "score", "\"result\""),
            Total = Count(m, "total", "\"result\""),
            Seconds = Count(m, "seconds", "\"result\""),
            Time = time,
        };
    }

    /// <summary>The members of an object, each known and each once.</summary>
    private static Dictionary<string, JsonElement> Members(JsonElement e, string where, params string[] known)
    {
        // Names are compared exactly, so "Stage" does not pass for "stage". The element must be an
        // object, since EnumerateObject throws on any other kind; callers check that first, by
        // hand for the root and through Object for the rest.
        var members = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            if (Array.IndexOf(known, p.Name) < 0) throw new ReplayFormatException($"{Capital(where)} has an unknown member \"{Clip(p.Name)}\".");
            // The name needs no clipping here: it has just been found among the known ones, which
            // are short.
            if (!members.TryAdd(p.Name, p.Value)) throw new ReplayFormatException($"{Capital(where)} has \"{p.Name}\" twice.");
        }
        // Runs in the order the caller lists the names, so of several missing members the first
        // listed is reported.
        foreach (var name in known)
            if (!members.ContainsKey(name)) throw Missing(name, where);
        return members;
    }

    /// <summary>
    /// Like the helpers after it, expects a dictionary that Members has filled: a name it did not
    /// check would raise KeyNotFoundException rather than a refusal with a reason.
    /// </summary>
    private static JsonElement Object(Dictionary<string, JsonElement> m, string name)
    {
        var e = m[name];
        if (e.ValueKind != JsonValueKind.Object) throw new ReplayFormatException($"\"{name}\" is not an object.");
        return e;
    }

    private static string Text(Dictionary<string, JsonElement> m, string name, string where)
    {
        var e = m[name];
        if (e.ValueKind != JsonValueKind.String) throw new ReplayFormatException($"{Capital(where)}'s \"{name}\" is not a text.");
        var s = e.GetString()!;
        if (s.Length > MaxText) throw new ReplayFormatException($"{Capital(where)}'s \"{name}\" is too long.");
        return s;
    }

    /// <summary>
    /// Fractions such as 1.5 and values outside 32 bits, such as 3000000000, are refused, not
    /// rounded or cut.
    /// </summary>
    private static int Int(Dictionary<string, JsonElement> m, string name, string where)
    {
        var e = m[name];
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int v)) throw new ReplayFormatException($"{Capital(where)}'s \"{name}\" is not a whole number.");
        return v;
    }

    private static int Count(Dictionary<string, JsonElement> m, string name, string where)
    {
        int v = Int(m, name, where);
        if (v < 0) throw new ReplayFormatException($"{Capital(where)}'s \"{name}\" is below zero.");
        return v;
    }

    /// <summary>
    /// Only the JSON literals count; 1, 0 and the text "true" are refused.
    /// </summary>
    private static bool Bool(Dictionary<string, JsonElement> m, string name, string where) => m[name].ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new ReplayFormatException($"{Capital(where)}'s \"{name}\" is not true or false."),
    };

    private static ReplayFormatException Missing(string name, string where) => new($"{Capital(where)} has no \"{name}\".");

    /// <summary>
    /// Lets one description serve inside a sentence and at its start: "the replay" becomes "The
    /// replay", while "\"start\"" begins with a quotation mark and stays as it is.
    /// </summary>
    private static string Capital(string s) => s.Length > 0 && char.IsLower(s[0]) ? char.ToUpperInvariant(s[0]) + s[1..] : s;

    /// <summary>
    /// Keeps an unknown name from flooding the message: at most 40 characters of it are shown, then
    /// an ellipsis.
    /// </summary>
    private static string Clip(string s) => s.Length > 40 ? s[..40] + "…" : s;

    /// <summary>
    /// The names are part of the file format, so they must not follow a renaming of the enum. A new
    /// kind needs a line here and in ParseKind; without this one, Write throws on it.
    /// </summary>
    public static string KindName(ReplayInputKind kind) => kind switch
    {
        ReplayInputKind.Drop => "drop",
        ReplayInputKind.Medicine => "medicine",
        ReplayInputKind.Whistle => "whistle",
        ReplayInputKind.Pause => "pause",
        ReplayInputKind.Resume => "resume",
        ReplayInputKind.MedicineEnd => "medicine-end",
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>
    /// The reverse of KindName. It gives null for unknown text, and for the null ReadInputs passes
    /// when the kind is no text at all, so that the caller can name the input in its refusal.
    /// </summary>
    private static ReplayInputKind? ParseKind(string? text) => text switch
    {
        "drop" => ReplayInputKind.Drop,
        "medicine" => ReplayInputKind.Medicine,
        "whistle" => ReplayInputKind.Whistle,
        "pause" => ReplayInputKind.Pause,
        "resume" => ReplayInputKind.Resume,
        "medicine-end" => ReplayInputKind.MedicineEnd,
        _ => null,
    };
}

/*
 * Turns typed preferences into bytes and back, leaving the reading and writing of the disk to the
 * caller. Serialize builds the entries in a buffer of their own, hashes those bytes and then wraps
 * them with format, version and checksum. Parse goes the other way: it collects the wrapper's
 * members, checks format, version and checksum in that order, and only then decodes the entries
 * through ParseEntry. The caller gets a complete dictionary or an exception, never part of one.
 * The kind names and float texts written by Serialize must match those ParseEntry accepts.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace TempoTower.Runtime;

/// <summary>
/// The on-disk form of the preferences, a small JSON document:
/// <code>
/// {"format":"tempo-tower-prefs","version":1,"checksum":"sha256:…","entries":{"uuid":{"kind":"text","value":"…"}}}
/// </code>
/// Every value carries its kind ("int", "float" or "text"), so an int 3 and a text "3" never blur.
/// The checksum is the SHA-256 of the "entries" object exactly as written, so a torn or edited
/// file is caught even where it still happens to be valid JSON. Floats that JSON cannot hold
/// (NaN, infinities) are written as the texts "NaN", "Infinity" and "-Infinity".
/// Parsing is strict: anything unexpected makes the whole file count as damaged.
/// </summary>
public static class PreferenceFile
{
    public const string FormatName = "tempo-tower-prefs";
    /// <summary>
    /// Parse accepts versions from 1 up to this number and reads them all alike, so a raised number
    /// with a changed layout needs its own branch there.
    /// </summary>
    public const int CurrentVersion = 1;
    private const string ChecksumPrefix = "sha256:";

    /// <summary>
    /// A well-formed file nests three deep (root, entries, one entry), well within the limit of 8.
    /// Going past the limit raises a JsonException, which Parse turns into InvalidDataException.
    /// </summary>
    private static readonly JsonDocumentOptions StrictOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = 8,
    };

    public static byte[] Serialize(IEnumerable<KeyValuePair<string, PreferenceValue>> entries)
    {
        var entriesJson = new MemoryStream();
        using (var w = new Utf8JsonWriter(entriesJson))
        {
            w.WriteStartObject();
            // Ordinal order makes the bytes, and so the checksum, depend only on the contents and
            // not on the order the caller's collection yields them: "Z" comes before "a" on every
            // machine.
            foreach (var (key, value) in entries.OrderBy(e => e.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (value.Kind)
                {
                    case PreferenceKind.Int:
                        w.WriteString("kind", "int");
                        w.WriteNumber("value", value.IntValue);
                        break;
                    case PreferenceKind.Float:
                        w.WriteString("kind", "float");
                        // WriteNumber throws on NaN and the infinities, so those must take the
                        // text branch.
                        if (float.IsFinite(value.FloatValue)) w.WriteNumber("value", value.FloatValue);
                        else w.WriteString("value", float.IsNaN(value.FloatValue) ? "NaN" : value.FloatValue > 0 ? "Infinity" : "-Infinity");
                        break;
                    default:
                        w.WriteString("kind", "text");
                        w.WriteString("value", value.TextValue ?? "");
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        // The buffer is read only after the writer is disposed, since disposing flushes what it
        // still holds; taken earlier, the bytes could be cut short.
        var entryBytes = entriesJson.ToArray();

        var output = new MemoryStream();
        using (var w = new Utf8JsonWriter(output, new JsonWriterOptions { Indented = false }))
        {
            w.WriteStartObject();
            w.WriteString("format", FormatName);
            w.WriteNumber("version", CurrentVersion);
            w.WriteString("checksum", ChecksumPrefix + Convert.ToHexStringLower(SHA256.HashData(entryBytes)));
            w.WritePropertyName("entries");
            // The hashed bytes go in untouched. Writing the entries a second time through this
            // writer could format them differently and break the checksum.
            w.WriteRawValue(entryBytes, skipInputValidation: true);
            w.WriteEndObject();
        }
        // The newline lies outside the hashed object, and the JSON parser skips it as white space.
        output.WriteByte((byte)'\n');
        return output.ToArray();
    }

    /// <summary>Reads a whole preference file. Throws <see cref="InvalidDataException"/> saying what is wrong when it is damaged.</summary>
    public static Dictionary<string, PreferenceValue> Parse(ReadOnlyMemory<byte> bytes)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes, StrictOptions); }
        catch (JsonException ex) { throw new InvalidDataException($"not valid JSON: {ex.Message}", ex); }
        // The elements read below point into this document, so everything must be decoded before
        // it is disposed; the returned values hold their own numbers and strings.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the document is not an object");
            string? format = null, checksum = null;
            int? version = null;
            JsonElement? entries = null;
            foreach (var p in root.EnumerateObject())
            {
                // Members may come in any order. Each guard also asks that its variable is still
                // unset, so a second "format" falls through to the default and is refused instead
                // of replacing the first.
                switch (p.Name)
                {
                    case "format" when format is null && p.Value.ValueKind == JsonValueKind.String:
                        format = p.Value.GetString();
                        break;
                    case "version" when version is null && p.Value.TryGetInt32(out var v):
                        version = v;
                        break;
                    case "checksum" when checksum is null && p.Value.ValueKind == JsonValueKind.String:
                        checksum = p.Value.GetString();
                        break;
                    case "entries" when entries is null && p.Value.ValueKind == JsonValueKind.Object:
                        entries = p.Value;
                        break;
                    default:
                        throw new InvalidDataException($"unexpected or repeated member '{p.Name}'");
                }
            }
            if (format != FormatName) throw new InvalidDataException("not a preference file");
            if (version is null) throw new InvalidDataException("no version");
            // Tested before the checksum, so a version 2 file that hashes differently is reported
            // as newer, not as a mismatch.
            if (version > CurrentVersion) throw new InvalidDataException($"written by a newer version of the game (format {version})");
            if (version < 1) throw new InvalidDataException($"unknown format version {version}");
            if (checksum is null || entries is null) throw new InvalidDataException("checksum or entries missing");

            // GetRawText keeps the spacing and escapes of the file, so merely reindenting the
            // entries by hand changes the hash.
            var raw = Encoding.UTF8.GetBytes(entries.Value.GetRawText());
            var expected = ChecksumPrefix + Convert.ToHexStringLower(SHA256.HashData(raw));
            if (!string.Equals(checksum, expected, StringComparison.Ordinal))
                throw new InvalidDataException("checksum mismatch");

            var result = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
            foreach (var e in entries.Value.EnumerateObject())
            {
                // The JSON parser lets repeated names through, so they are caught here; otherwise
                // the last would silently win. Keys differing only in case are separate.
                if (result.ContainsKey(e.Name)) throw new InvalidDataException($"key '{e.Name}' appears twice");
                result[e.Name] = ParseEntry(e.Name, e.Value);
            }
            return result;
        }
    }

    private static PreferenceValue ParseEntry(string key, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"entry '{key}' is not an object");
        string? kind = null;
        JsonElement? value = null;
        foreach (var p in e.EnumerateObject())
        {
            // Any JSON type passes as "value" here, even null, because its fitness depends on the
            // kind, which may come later.
            if (p.Name == "kind" && kind is null && p.Value.ValueKind == JsonValueKind.String) kind = p.Value.GetString();
            else if (p.Name == "value" && value is null) value = p.Value;
            else throw new InvalidDataException($"entry '{key}' has an unexpected member '{p.Name}'");
        }
        if (kind is null || value is null) throw new InvalidDataException($"entry '{key}' lacks its kind or value");
        var v = value.Value;
        switch (kind)
        {
            // A number outside the int range, such as 3000000000, fails TryGetInt32 and ends in
            // the default branch.
            case "int" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i):
                return PreferenceValue.Of(i);
            // TryGetSingle can succeed with infinity for a number too large, such as 1e99, so the
            // finite check refuses it; infinities are accepted only as texts.
            case "float" when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f):
                return PreferenceValue.Of(f);
            case "float" when v.ValueKind == JsonValueKind.String:
                return v.GetString() switch
                {
                    "NaN" => PreferenceValue.Of(float.NaN),
                    "Infinity" => PreferenceValue.Of(float.PositiveInfinity),
                    "-Infinity" => PreferenceValue.Of(float.NegativeInfinity),
                    _ => throw new InvalidDataException($"entry '{key}' has a bad float"),
                };
            case "text" when v.ValueKind == JsonValueKind.String:
                return PreferenceValue.Of(v.GetString()!);
            default:
                throw new InvalidDataException($"entry '{key}' has a bad {kind} value");
        }
    }
}

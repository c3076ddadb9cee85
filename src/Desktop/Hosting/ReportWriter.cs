using System.Numerics;
using System.Text;
using System.Text.Json;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Desktop.Hosting;

/// <summary>
/// The run report for scripted checks of a whole game run:
/// <c>{"variables": {NAME: value}, "events": [{"name", "frame"}], "music": {"beats": [{"beat", "music_time",
/// "clock", "bpm"}], "drops": [{"judgement", "music_time", "clock"}]}, "log": {"info", "warning", "error"}}</c>.
/// Variables are the global set's final values: numbers, texts and flags as themselves, vectors as
/// objects of their components, arrays as arrays, scene objects and assets as their names (null
/// when unset or destroyed). Events are every global broadcast in order. Music lists each whole
/// beat the stage's beat reached and each judged drop, with the music time heard then and the
/// machine's monotonic clock in seconds.
/// </summary>
internal static class ReportWriter
{
    public static void Write(World world, string path)
    {
        ArgumentNullException.ThrowIfNull(world);
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Written beside the target and renamed over it, so a reader never sees half a report.
        var temp = full + ".tmp";
        File.WriteAllBytes(temp, ToUtf8(world));
        File.Move(temp, full, overwrite: true);
    }

    public static string ToJson(World world) => Encoding.UTF8.GetString(ToUtf8(world));

    private static byte[] ToUtf8(World world)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions
        {
            Indented = true,
            // Japanese names and texts stay readable; the report is a file, never embedded in a page.
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        }))
        {
            w.WriteStartObject();

            w.WriteStartObject("variables");
            var written = new HashSet<string>(StringComparer.Ordinal);
            foreach (var v in world.Fsm.Globals.All.OrderBy(v => v.Name, StringComparer.Ordinal))
            {
                // Names are unique per type; the rare name used by two types keeps both, the later one tagged.
                var key = written.Add(v.Name) ? v.Name : $"{v.Name} ({v.VariableType})";
                written.Add(key);
                w.WritePropertyName(key);
                WriteValue(w, v.RawValue);
            }
            w.WriteEndObject();

            w.WriteStartArray("events");
            foreach (var (name, frame) in world.Fsm.BroadcastLog)
            {
                w.WriteStartObject();
                w.WriteString("name", name);
                w.WriteNumber("frame", frame);
                w.WriteEndObject();
            }
            w.WriteEndArray();

            WriteMusic(w, world.Timeline);

            w.WriteStartObject("log");
            w.WriteNumber("info", world.Log.InfoCount);
            w.WriteNumber("warning", world.Log.WarningCount);
            w.WriteNumber("error", world.Log.ErrorCount);
            w.WriteEndObject();

            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>The beats and judged drops against the music: music times heard, and the monotonic clock.</summary>
    private static void WriteMusic(Utf8JsonWriter w, MusicTimeline timeline)
    {
        w.WriteStartObject("music");
        w.WriteStartArray("beats");
        foreach (var b in timeline.Beats)
        {
            w.WriteStartObject();
            w.WriteNumber("beat", b.Beat);
            w.WriteNumber("music_time", b.MusicTime);
            w.WriteNumber("clock", b.Clock);
            w.WriteNumber("bpm", b.Bpm);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("drops");
        foreach (var d in timeline.Drops)
        {
            w.WriteStartObject();
            w.WriteString("judgement", d.Judgement);
            w.WriteNumber("music_time", d.MusicTime);
            w.WriteNumber("clock", d.Clock);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null:
                w.WriteNullValue();
                break;
            case bool b:
                w.WriteBooleanValue(b);
                break;
            case int i:
                w.WriteNumberValue(i);
                break;
            case float f:
                WriteFloat(w, f);
                break;
            case double d:
                WriteFloat(w, (float)d);
                break;
            case string s:
                w.WriteStringValue(s);
                break;
            case Vector2 v2:
                WriteFloats(w, ("x", v2.X), ("y", v2.Y));
                break;
            case Vector3 v3:
                WriteFloats(w, ("x", v3.X), ("y", v3.Y), ("z", v3.Z));
                break;
            case Quaternion q:
                WriteFloats(w, ("x", q.X), ("y", q.Y), ("z", q.Z), ("w", q.W));
                break;
            case Color c:
                WriteFloats(w, ("r", c.R), ("g", c.G), ("b", c.B), ("a", c.A));
                break;
            case Rect r:
                WriteFloats(w, ("x", r.X), ("y", r.Y), ("width", r.Width), ("height", r.Height));
                break;
            case EngineObject o:
                if (EngineObject.IsAlive(o)) w.WriteStringValue(o.Name);
                else w.WriteNullValue();
                break;
            case Enum e:
                w.WriteStringValue(e.ToString());
                break;
            case object?[] items:
                w.WriteStartArray();
                foreach (var item in items) WriteValue(w, item);
                w.WriteEndArray();
                break;
            default:
                w.WriteStringValue(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
        }
    }

    /// <summary>An object of named float components, such as a vector's x, y and z.</summary>
    private static void WriteFloats(Utf8JsonWriter w, params (string Name, float Value)[] components)
    {
        w.WriteStartObject();
        foreach (var (name, value) in components) WriteFloat(w, name, value);
        w.WriteEndObject();
    }

    private static void WriteFloat(Utf8JsonWriter w, string name, float f)
    {
        w.WritePropertyName(name);
        WriteFloat(w, f);
    }

    // JSON has no NaN or infinity; those keep their names as text rather than vanish.
    private static void WriteFloat(Utf8JsonWriter w, float f)
    {
        if (float.IsFinite(f)) w.WriteNumberValue(f);
        else w.WriteStringValue(f.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}

/*
 * Checks the JSON that ReportWriter makes from a World, once as a string and once as a file on
 * disk. The first test fills a world with globals, broadcasts, music marks and log lines, calls
 * ToJson and reads the four sections back. The second calls Write on a path that already holds a
 * file and parses what is there afterwards.
 */
using System.Numerics;
using System.Text.Json;
using TempoTower.Desktop.Hosting;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Desktop.Tests;

public class ReportWriterTests
{
    [Fact]
    public void ReportHoldsEveryGlobalEveryBroadcastAndTheLogCounts()
    {
        using var world = World.CreateCurrent();
        var g = world.Fsm.Globals;
        g.DeclareInt("ALL_SCORE", 1500);
        g.DeclareFloat("Power", 0.75f);
        // JSON has no number for NaN, so the report is expected to carry this value as the string
        // "NaN".
        g.DeclareFloat("broken", float.NaN);
        g.DeclareBool("IS_END", true);
        g.DeclareString("local_stage_name", "ステージ1");
        g.DeclareVector3("ABPosition", new Vector3(1f, -2.5f, 0f));
        g.DeclareArray("_CHARACTER_NO", VariableType.Int, 3, 7);
        g.DeclareArray("names", VariableType.String, "a", "b");
        var live = new GameObject("Fly Bird");
        var gone = new GameObject("Old");
        g.DeclareGameObject("bird", live);
        g.DeclareGameObject("old", gone);
        g.DeclareObject("nothing");
        // Two types may share a name; both values are kept.
        g.DeclareString("ALL_SCORE", "text");
        // Destroyed before the report is made, while the global "old" still names it. It must come
        // out as null, like "nothing", which was declared without a value; the live object comes
        // out as its name.
        EngineObject.Destroy(gone);

        // A broadcast is reported with the frame it was sent in: one step before GREAT gives frame
        // 1, a second before GAME_CLEAR gives frame 2. Moving a Step call changes the pairs
        // expected below.
        world.Step(0.016f);
        world.Fsm.Broadcast("GREAT");
        world.Step(0.016f);
        world.Fsm.Broadcast("GAME_CLEAR");
        world.Log.Warning("one");
        world.Log.Error("two");
        world.Timeline.AddBeat(new BeatMark(3, 1.8, 1234.5, 100));
        world.Timeline.AddDrop(new DropMark("GOOD", 2.05, 1234.75));

        using var doc = JsonDocument.Parse(ReportWriter.ToJson(world));
        var root = doc.RootElement;
        // Compared as a sequence, so the order of the sections counts as well as their names.
        Assert.Equal(["variables", "events", "music", "log"], root.EnumerateObject().Select(p => p.Name));
        var beat = root.GetProperty("music").GetProperty("beats").EnumerateArray().Single();
        Assert.Equal((3L, 1.8, 1234.5, 100.0), (beat.GetProperty("beat").GetInt64(), beat.GetProperty("music_time").GetDouble(), beat.GetProperty("clock").GetDouble(), beat.GetProperty("bpm").GetDouble()));
        var drop = root.GetProperty("music").GetProperty("drops").EnumerateArray().Single();
        Assert.Equal(("GOOD", 2.05, 1234.75), (drop.GetProperty("judgement").GetString(), drop.GetProperty("music_time").GetDouble(), drop.GetProperty("clock").GetDouble()));

        var v = root.GetProperty("variables");
        Assert.Equal(1500, v.GetProperty("ALL_SCORE").GetInt32());
        // The int keeps the bare key and the string gets its type appended. With the same key
        // twice, GetProperty would find only the last one.
        Assert.Equal("text", v.GetProperty("ALL_SCORE (String)").GetString());
        Assert.Equal(0.75, v.GetProperty("Power").GetDouble(), 6);
        Assert.Equal("NaN", v.GetProperty("broken").GetString());
        Assert.True(v.GetProperty("IS_END").GetBoolean());
        Assert.Equal("ステージ1", v.GetProperty("local_stage_name").GetString());
        var ab = v.GetProperty("ABPosition");
        Assert.Equal((1.0, -2.5, 0.0), (ab.GetProperty("x").GetDouble(), ab.GetProperty("y").GetDouble(), ab.GetProperty("z").GetDouble()));
        Assert.Equal([3, 7], v.GetProperty("_CHARACTER_NO").EnumerateArray().Select(e => e.GetInt32()));
        Assert.Equal(["a", "b"], v.GetProperty("names").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal("Fly Bird", v.GetProperty("bird").GetString());
        Assert.Equal(JsonValueKind.Null, v.GetProperty("old").ValueKind);
        Assert.Equal(JsonValueKind.Null, v.GetProperty("nothing").ValueKind);

        // Reduced to pairs so that one comparison checks names, frames, order and count.
        var events = root.GetProperty("events").EnumerateArray()
            .Select(e => (e.GetProperty("name").GetString(), e.GetProperty("frame").GetInt32())).ToArray();
        Assert.Equal([("GREAT", 1), ("GAME_CLEAR", 2)], events);

        var log = root.GetProperty("log");
        // Info and warning are compared with the world's own counters, so lines the runtime logs
        // by itself do no harm. The error count is fixed at 1, so any further error logged in this
        // run fails the test.
        Assert.Equal(world.Log.InfoCount, log.GetProperty("info").GetInt32());
        Assert.Equal(world.Log.WarningCount, log.GetProperty("warning").GetInt32());
        Assert.Equal(1, log.GetProperty("error").GetInt32());
    }

    [Fact]
    public void WriteCreatesTheFolderAndReplacesAnOldReport()
    {
        using var world = World.CreateCurrent();
        // The random part keeps runs apart. The report lies one level below it, which is why the
        // cleanup deletes the parent of dir.
        var dir = Path.Combine(Path.GetTempPath(), "tt-report-" + Guid.NewGuid().ToString("N"), "nested");
        var path = Path.Combine(dir, "report.json");
        try
        {
            Directory.CreateDirectory(dir);
            // If the new JSON were written over this without cutting the file short, the old tail
            // would follow it and JsonDocument.Parse would throw.
            File.WriteAllText(path, "old and much longer than the new report will ever be ......................................................................................");
            world.Fsm.Globals.DeclareInt("x", 1);
            ReportWriter.Write(world, path);
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            Assert.Equal(1, doc.RootElement.GetProperty("variables").GetProperty("x").GetInt32());
            Assert.False(File.Exists(path + ".tmp"));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(dir)!, recursive: true);
        }
    }
}

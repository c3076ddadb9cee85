/*
 * Runs GameHost in process to record stages, play the recordings back and compare the reports.
 * Record plays a stage with autoplay and returns the file it left in the data folder; Replay feeds
 * such a file to a new host and returns its report as text with the clock readings removed. Both
 * go through Run, which keeps them on the same data folder. Further tests upload a recording to
 * the embedded server and check how bad files and conflicting switches are refused.
 */
using System.Text.Json;
using TempoTower.Desktop.Hosting;
using TempoTower.Game.Replay;

namespace TempoTower.Desktop.Tests;

/// <summary>--replay: a recorded stage played again, headless, gives the same report at any frame rate.</summary>
public sealed class ReplayHostTests : IDisposable
{
    /// <summary>
    /// The path is only named here, not created, so Dispose checks that it exists and tests that
    /// write a file themselves create it first.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tt-replayhost-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Returns the exit code and whatever the host wrote to its error writer, so callers can use
    /// the text as their failure message.
    /// </summary>
    private (int Code, string Errors) Run(string[] args, bool headless = true, Func<double>? clock = null)
    {
        var options = HostOptions.Parse([.. args, "--data-dir", Path.Combine(_dir, "data")]);
        // Turned off after parsing because Replay puts --headless on the command line regardless.
        // The platform is still HeadlessPlatform, so the host runs with Headless false, timed by
        // the given clock, without a real window.
        if (!headless) options = options with { Headless = false };
        var errors = new StringWriter();
        var host = new GameHost(options, new Dictionary<string, string?>(), new HeadlessPlatform(), errors: errors) { FrameClock = clock };
        return (host.Run(), errors.ToString());
    }

    private string Record(string stage, string autoplay)
    {
        // The frame limit bounds a stage that does not end: 20000 steps of 0.0166667 s are about
        // 333 s of play.
        var (code, errors) = Run(["--headless", "--scene", "Play", "--stage", stage, "--autoplay", autoplay, "--fixed-dt", "0.0166667", "--frames", "20000"]);
        Assert.True(code == 0, errors);
        // Assert.Single needs exactly one replay in the library, so a test can call Record once
        // per folder.
        return Assert.Single(new ReplayLibrary(Path.Combine(_dir, "data")).List()).Path;
    }

    private string Replay(string file, string name, string[] frames, bool headless = true, Func<double>? clock = null)
    {
        var report = Path.Combine(_dir, name + ".json");
        // The limit is higher than when recording because shorter steps need more frames: at
        // 0.0069444 s, 200000 frames cover about 1389 s. The caller's own frame arguments go last.
        var (code, errors) = Run(["--headless", "--replay", file, "--report", report, "--frames", "200000", .. frames], headless, clock);
        Assert.True(code == 0, errors);
        return WithoutMachineClock(File.ReadAllText(report));
    }

    /// <summary>The report less the machine's own clock readings, which time the run rather than the play.</summary>
    private static string WithoutMachineClock(string report)
    {
        var node = System.Text.Json.Nodes.JsonNode.Parse(report)!;
        void Strip(System.Text.Json.Nodes.JsonNode? n)
        {
            if (n is System.Text.Json.Nodes.JsonObject o)
            {
                // Removed before the loop, since changing the object while enumerating it would
                // throw. The recursion then reaches "clock" at any depth, through arrays as well.
                o.Remove("clock");
                foreach (var (_, child) in o) Strip(child);
            }
            else if (n is System.Text.Json.Nodes.JsonArray a)
                foreach (var child in a) Strip(child);
        }
        Strip(node);
        return node.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    [Fact]
    public void A_replay_gives_the_same_report_at_30_60_and_144_fps_and_with_uneven_frames() =>
        AssertOneReportAtEveryFrameRate(Record("Stage3", "random:5"));

    public static TheoryData<string> Edges => new() { "a medicine that ran out at a landing", "a stage that ended at 60 s" };

    /// <summary>Recorded live at uneven frames, with a timed rule's moment within a frame of its edge.</summary>
    [Theory]
    [MemberData(nameof(Edges))]
    public void A_replay_whose_timed_rule_fell_at_its_edge_gives_its_result_at_every_frame_rate(string edge)
    {
        // Any name without "medicine" selects the 60 s recording, so a new entry in Edges needs
        // its own branch here.
        var replay = edge.Contains("medicine") ? TempoTower.Game.Tests.Replay.EdgeRecordings.MedicineEndsAtALanding.Value
            : TempoTower.Game.Tests.Replay.EdgeRecordings.EndsAt60Seconds.Value;
        Directory.CreateDirectory(_dir);
        var file = Path.Combine(_dir, "edge.replay.json");
        File.WriteAllBytes(file, ReplayFile.Write(replay));
        AssertOneReportAtEveryFrameRate(file);
    }

    private void AssertOneReportAtEveryFrameRate(string file)
    {
        // The result stored in the file is what the replayed score and outcome are held against at
        // the end.
        var claimed = ReplayFile.Read(file).Result;

        var at60 = Replay(file, "60", ["--fixed-dt", "0.0166667"]);
        var at30 = Replay(file, "30", ["--fixed-dt", "0.0333333"]);
        var at144 = Replay(file, "144", ["--fixed-dt", "0.0069444"]);
        // A window's frames: uneven lengths from 2 ms to 45 ms, as a busy machine gives them.
        var random = new Random(12);
        double now = 0;
        // Time moves on at each reading of the clock, not by itself: a draw of 0.5 adds 0.002 +
        // 0.0215 = 0.0235 s. No --fixed-dt is passed, and the fixed seed gives the same sequence
        // of draws on each run.
        var uneven = Replay(file, "uneven", [], headless: false, clock: () => now += 0.002 + random.NextDouble() * 0.043);

        // The reports are compared as whole strings, so property order counts too. Once the others
        // equal at60, checking at60 against the file covers them as well.
        Assert.Equal(at60, at30);
        Assert.Equal(at60, at144);
        Assert.Equal(at60, uneven);

        using var doc = JsonDocument.Parse(at60);
        var v = doc.RootElement.GetProperty("variables");
        Assert.Equal(claimed.Great, v.GetProperty("GREAT_SCORE").GetInt32());
        Assert.Equal(claimed.Good, v.GetProperty("GOOD_SCORE").GetInt32());
        Assert.Equal(claimed.Miss, v.GetProperty("MISS_SCORE").GetInt32());
        Assert.Equal(claimed.Total, v.GetProperty("ALL_SCORE").GetInt32());
        var events = doc.RootElement.GetProperty("events").EnumerateArray().Select(e => e.GetProperty("name").GetString()).ToList();
        Assert.Contains(claimed.Outcome, events);
    }

    [Fact]
    public void A_replay_leaves_no_new_replay_and_plays_its_own_stage()
    {
        var file = Record("Stage1", "perfect");
        Replay(file, "again", ["--fixed-dt", "0.0166667"]);
        // Record left one replay in this folder and the playback used the same folder, so still
        // finding one shows that nothing was added.
        Assert.Single(new ReplayLibrary(Path.Combine(_dir, "data")).List());
    }

    [Fact]
    public async Task The_embedded_server_has_a_verifier_beside_it_that_plays_an_uploaded_new_best()
    {
        const string key = "TempoTowerDevelopmentKey-0000001", iv = "TempoTowerDevelopmentIV--0000001";
        var file = Record("Stage1", "random:3");
        // The server gets a folder of its own, apart from the "data" folder the recording was made
        // in.
        using var world = new TempoTower.Runtime.World { DataDirectory = Path.Combine(_dir, "served") };
        Directory.CreateDirectory(world.DataDirectory);
        var settings = new Dictionary<string, string?> { ["AppServer:CipherKey"] = key, ["AppServer:CipherIV"] = iv };
        using var services = LocalServices.StartIfNeeded(world, settings);
        Assert.NotNull(services?.Verifier);

        using var http = new HttpClient { BaseAddress = new Uri(services!.BaseAddress + "/") };
        async Task<string> Post(string path, string json)
        {
            var form = new FormUrlEncodedContent([new("encrypt_data", TempoTower.Wire.Rj256Cipher.Encrypt(key, iv, json))]);
            var reply = await http.PostAsync(path, form);
            return await reply.Content.ReadAsStringAsync();
        }
        // This reply is decoded from bytes, so it does not go through Post, which returns text. It
        // has to come first, because the upload must carry the uid it hands out.
        var info = await http.PostAsync("getinfo", new FormUrlEncodedContent([new("encrypt_data", TempoTower.Wire.Rj256Cipher.Encrypt(key, iv, TempoTower.Wire.WireJson.Serialize(new TempoTower.Wire.MakeUserData())))]));
        var uid = TempoTower.Wire.GetInfoReply.Decode(await info.Content.ReadAsByteArrayAsync()).uid;

        var verdict = await Post("uploadreplay", TempoTower.Wire.WireJson.Serialize(new TempoTower.Wire.ReplayUploadData { uid = uid, replay = File.ReadAllText(file) }));

        Assert.Equal("1", verdict);
        // Read straight after the reply with no waiting, so the verification must be finished and
        // counted by the time the upload is answered.
        Assert.Equal(1, services.Verifier!.Verified);
    }

    /// <summary>
    /// Versions 0 and 3 lie on either side of what is accepted and need different reasons. The row
    /// with a foreign format carries version 1, so its refusal must come from the format.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "", "empty" },
        { "{\"format\":\"tempo-tower-replay\",\"version\":0}", "older game" },
        { "{\"format\":\"tempo-tower-replay\",\"version\":3}", "newer game" },
        { "{\"format\":\"something-else\",\"version\":1}", "not a Tempo Tower replay" },
        { "[1,2,3]", "not a JSON object" },
        { "{\"format\":", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_replay_file_stops_with_its_reason_and_code_2(string text, string reason)
    {
        Directory.CreateDirectory(_dir);
        var file = Path.Combine(_dir, "bad.replay.json");
        File.WriteAllText(file, text);
        // No --frames limit is given: the host has to stop by itself, with an exit code and a
        // message rather than an exception.
        var (code, errors) = Run(["--headless", "--replay", file]);
        Assert.Equal(2, code);
        Assert.Contains(reason, errors);
    }

    [Theory]
    [InlineData("--autoplay", "perfect")]
    [InlineData("--stage", "Stage2")]
    [InlineData("--scene", "MenuScreen")]
    public void Replay_with_another_way_to_choose_the_play_is_refused(string other, string value)
    {
        // The refusal comes from parsing alone, before the replay file is opened, so the named
        // file need not exist.
        var e = Assert.Throws<HostOptionsException>(() => HostOptions.Parse(["--replay", "x.replay.json", other, value]));
        Assert.Contains("--replay", e.Message);
    }
}

/*
 * Fixes the JSON form of a replay: what ReplayFile writes must read back unchanged, and text that
 * breaks a rule must be refused with a message naming the rule. Sample gives one valid replay that
 * the tests build on. Edit and EditVersion1 write it, in the current version or in version 1, and
 * pass the text through a replacement, which is how most rows of Broken are made. The replacements
 * match exact fragments of the written text, so Sample, the writer's format and Broken have to
 * change together.
 */
using System.Text;
using TempoTower.Game.Replay;
using TempoTower.Game.Stage;

namespace TempoTower.Game.Tests.Replay;

public class ReplayFileTests
{
    /// <summary>
    /// The values obey the rules the reader enforces: beats and the last number of each input never
    /// decrease, and "GOM" holds one letter for each of the one great, one good and one miss. Some
    /// are picked to expose rounding: 1.0000000000000002 is the next double above 1, and
    /// -1.9999999f would turn into -2 if written with too few digits.
    /// </summary>
    private static StageReplay Sample() => new()
    {
        GameVersion = "1.2.3",
        SettingsDigest = new string('a', 64),
        Stage = "Stage2_Free",
        Recorded = new DateTimeOffset(2026, 12, 24, 13, 0, 0, TimeSpan.Zero),
        Autoplay = "random:7",
        Start = new ReplayStart { Medicine = 2, Whistle = 1, Cat = true, Bonus = true, Characters = [1, 4, 9], VillagerSeed = -5 },
        Inputs =
        [
            new ReplayInput(ReplayInputKind.Drop, 1.0000000000000002, 0.5),
            new ReplayInput(ReplayInputKind.Medicine, 2.25, 1.125),
            new ReplayInput(ReplayInputKind.Pause, 3, 1.5),
            new ReplayInput(ReplayInputKind.Resume, 3, 1.5),
            new ReplayInput(ReplayInputKind.Whistle, 4.1, 2.05, 3),
            new ReplayInput(ReplayInputKind.MedicineEnd, 7.5, 3.75, 4),
        ],
        Result = new ReplayResult
        {
            Outcome = GameEvents.GameClear, Great = 1, Good = 1, Miss = 1, Judgements = "GOM",
            Score = 900, Total = 45000, Seconds = 31, Time = 31.016666790843, Offsets = [0.45f, -1.9999999f, 3.3f],
        },
    };

    [Fact]
    public void Written_and_read_back_every_value_is_the_same_to_the_last_bit()
    {
        var original = Sample();
        var back = ReplayFile.Read(ReplayFile.Write(original));

        Assert.Equal(original.GameVersion, back.GameVersion);
        Assert.Equal(original.SettingsDigest, back.SettingsDigest);
        Assert.Equal(original.Stage, back.Stage);
        Assert.Equal(original.Recorded, back.Recorded);
        Assert.Equal(original.Autoplay, back.Autoplay);
        Assert.Equal(original.Start.Characters, back.Start.Characters);
        // A record compares a list member by the list's own equality, not element by element. The
        // characters are therefore checked separately above and emptied on both sides here, which
        // leaves record equality to cover the other members.
        Assert.Equal(original.Start with { Characters = [] }, back.Start with { Characters = [] });
        Assert.Equal(original.Inputs, back.Inputs);
        // DifferenceFrom returns null when two results agree. The offsets and the time are then
        // compared directly, without a tolerance.
        Assert.Null(original.Result.DifferenceFrom(back.Result));
        Assert.Equal(original.Result.Offsets, back.Result.Offsets);
        Assert.Equal(original.Result.Time, back.Result.Time);
        Assert.Equal(StageReplay.CurrentVersion, back.Version);
    }

    [Fact]
    public void A_version_1_replay_is_still_read_as_it_was_written()
    {
        // Version 1 wrote no medicine's end and no exact time: the playback keeps the rules' own timing for it.
        var v1 = Sample() with { Version = 1, Inputs = Sample().Inputs.Where(i => i.Kind != ReplayInputKind.MedicineEnd).ToArray(), Result = Sample().Result with { Time = null } };
        // The written text is checked itself, before it is read: the version must stay 1 instead
        // of being raised to the current one, and a null time must leave the member out
        // altogether.
        var text = Encoding.UTF8.GetString(ReplayFile.Write(v1));
        Assert.Contains("\"version\":1", text);
        Assert.DoesNotContain("\"time\"", text);

        var back = ReplayFile.Read(Encoding.UTF8.GetBytes(text));

        Assert.Equal(1, back.Version);
        Assert.False(back.CarriesMoments);
        Assert.Null(back.Result.Time);
        Assert.Equal(v1.Inputs, back.Inputs);
        Assert.Null(v1.Result.DifferenceFrom(back.Result));
    }

    /// <summary>
    /// Strips the medicine's end and the exact time first, so that the text is a valid version 1
    /// replay before the edit and the edit is its only fault.
    /// </summary>
    private static string EditVersion1(Func<string, string> edit) =>
        edit(Encoding.UTF8.GetString(ReplayFile.Write(Sample() with
        {
            Version = 1,
            Inputs = Sample().Inputs.Where(i => i.Kind != ReplayInputKind.MedicineEnd).ToArray(),
            Result = Sample().Result with { Time = null },
        })));

    /// <summary>
    /// If the fragment to replace is not found, the text stays valid, nothing is thrown and the
    /// test row fails, so a stale replacement can't pass unnoticed.
    /// </summary>
    private static string Edit(Func<string, string> edit) => edit(Encoding.UTF8.GetString(ReplayFile.Write(Sample())));

    /// <summary>
    /// Each row pairs a text with a fragment of the message expected for it. Order is checked on
    /// beats and on the reached count alike: a whistle at beat 0.5 follows a resume at 3, and a
    /// drop with count 9 is followed by a medicine with 0, so both end in "comes before". 1e400 is
    /// too large for a double. The row padded with MaxBytes spaces also lacks most members, so the
    /// size has to be judged before the content.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { Edit(s => s.Replace("\"version\":2", "\"version\":0")), "older game" },
        { Edit(s => s.Replace("\"version\":2", "\"version\":7")), "newer game" },
        { Edit(s => s.Replace("\"version\":2", "\"version\":\"2\"")), "no version" },
        { Edit(s => s.Replace(",\"time\":31.016666790843", "")), "no \"time\"" },
        { Edit(s => s.Replace("\"time\":31.016666790843", "\"time\":-1")), "not a time" },
        // Version 1 knew no medicine's end and no exact time: such members in it were not written by a game.
        { EditVersion1(s => s.Replace("[\"whistle\",4.1,2.05,3]", "[\"whistle\",4.1,2.05,3],[\"medicine-end\",7.5,3.75,4]")), "unknown kind" },
        { EditVersion1(s => s.Replace("\"seconds\":31", "\"seconds\":31,\"time\":31.5")), "unknown member \"time\"" },
        { Edit(s => s.Replace("tempo-tower-replay", "other-replay")), "not a Tempo Tower replay" },
        { Edit(s => s.Replace("\"stage\":", "\"stage\":\"x\",\"stage\":")), "\"stage\" twice" },
        { Edit(s => s.Replace("\"game\":", "\"extra\":1,\"game\":")), "unknown member \"extra\"" },
        { Edit(s => s.Replace(",\"autoplay\":\"random:7\"", "")), "no \"autoplay\"" },
        { Edit(s => s.Replace("[\"whistle\",4.1,", "[\"whistle\",0.5,")), "comes before" },
        { Edit(s => s.Replace("[\"drop\",", "[\"jump\",")), "unknown kind" },
        { Edit(s => s.Replace("[\"drop\",1.0000000000000002,0.5,0]", "[\"drop\",1.0000000000000002,0.5,-1]")), "no usable count" },
        { Edit(s => s.Replace("[\"drop\",1.0000000000000002,0.5,0]", "[\"drop\",1.0000000000000002,0.5]")), "is not [kind, beats, seconds, reached]" },
        { Edit(s => s.Replace("[\"drop\",1.0000000000000002,0.5,0]", "[\"drop\",1.0000000000000002,0.5,9]")), "comes before" },
        { Edit(s => s.Replace("[\"drop\",1.0000000000000002,0.5,0]", "[\"drop\",1e400,0.5,0]")), "no usable beats" },
        { Edit(s => s.Replace("[\"drop\",1.0000000000000002,0.5,0]", "[\"drop\",-1,0.5,0]")), "no usable beats" },
        { Edit(s => s.Replace("\"GOM\"", "\"GOX\"")), "other than G, O and M" },
        { Edit(s => s.Replace("\"great\":1", "\"great\":-1")), "below zero" },
        { Edit(s => s.Replace("\"outcome\":\"GAME_CLEAR\"", "\"outcome\":\"WIN\"")), "neither" },
        { Edit(s => s.Replace("\"settings\":\"" + new string('a', 64), "\"settings\":\"" + new string('A', 64))), "not a digest" },
        { Edit(s => s.Replace("\"cat\":true", "\"cat\":1")), "not true or false" },
        { Edit(s => s.Replace("\"offsets\":[", "\"offsets\":[\"x\",")), "not a number" },
        { "{\"format\":\"tempo-tower-replay\",\"version\":1," + new string(' ', ReplayFile.MaxBytes) + "}", "at most" },
        { "", "empty" },
        { "[]", "not a JSON object" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_damaged_or_foreign_replay_is_refused_with_its_reason(string text, string reason)
    {
        // Assert.Throws accepts this exact type only, so a JSON parser's exception that escaped
        // from Read would fail the test.
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(Encoding.UTF8.GetBytes(text)));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_replay_with_more_inputs_than_a_stage_can_take_is_refused()
    {
        // One input over the limit, with beats and seconds rising steadily so that the order rule
        // can't be what refuses it.
        var many = Enumerable.Range(0, ReplayFile.MaxInputs + 1).Select(i => new ReplayInput(ReplayInputKind.Drop, i, i * 0.5)).ToArray();
        // Writing must succeed here, because the limit on inputs is expected to be enforced on
        // reading.
        var bytes = ReplayFile.Write(Sample() with { Inputs = many });
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(bytes));
        // The number matters: the message for too many bytes also contains "at most".
        Assert.Contains("at most " + ReplayFile.MaxInputs, e.Message);
    }
}

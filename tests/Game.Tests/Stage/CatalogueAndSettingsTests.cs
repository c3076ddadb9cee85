/*
 * Checks the stage settings, the villager catalogue and the declared variables that the stage code
 * relies on. Some tests read the shipped settings file, so an edit to that data can fail here
 * without any change of code. Others parse small texts to fix how missing, unknown and malformed
 * values are treated. The last two cover which variables a machine shares with the globals and
 * what an undeclared name gives.
 */
using TempoTower.Game.Stage;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Tests.Stage;

public sealed class CatalogueAndSettingsTests
{
    /// <summary>
    /// The order matters: the rising-values test slices this list into Stage1 to Stage5 and the
    /// five _Free stages, leaving out Tutorial at index 0.
    /// </summary>
    private static readonly string[] StageNames =
        ["Tutorial", "Stage1", "Stage2", "Stage3", "Stage4", "Stage5", "Stage1_Free", "Stage2_Free", "Stage3_Free", "Stage4_Free", "Stage5_Free"];

    [Fact]
    public void Shipped_settings_have_every_stage_once_with_playable_rising_values()
    {
        var data = StageData.Parse(File.ReadAllText(Path.Combine(StageFixture.ShippedAssets, "JSON", "StageSettings.json")));

        // Comparing sorted lists catches a missing stage, an extra one and a duplicate, whatever
        // the order in the file.
        Assert.Equal(StageNames.Order(), data.info.Select(e => e.name).Order());
        foreach (var e in data.info)
        {
            Assert.True(e.power > 0, e.name);
            Assert.True(e.orthographicSize > 0, e.name);
            // Strict steps keep the colours apart; equal points would make one colour unreachable.
            Assert.True(e.clear_point > 0 && e.clear_point < e.silver_point && e.silver_point < e.gold_point, e.name);
            // Reachable: a GREAT is 300 points, so the clear point is a whole number of GREATs away.
            Assert.Equal(0, e.clear_point % 100);
        }
        foreach (var set in new[] { StageNames[1..6], StageNames[6..] })
        {
            var entries = set.Select(n => data.Find(n)!).ToArray();
            for (int i = 1; i < entries.Length; i++)
            {
                // The clear point must grow strictly from stage to stage, while power may stay
                // level but not grow.
                Assert.True(entries[i].clear_point > entries[i - 1].clear_point, entries[i].name);
                Assert.True(entries[i].power <= entries[i - 1].power, entries[i].name);
            }
        }
    }

    [Theory]
    [InlineData("Tutorial")]
    [InlineData("Stage1")]
    [InlineData("Stage5")]
    [InlineData("Stage3_Free")]
    [InlineData("Stage5_Free")]
    public void Every_stage_finds_its_entry_through_the_shipped_resource(string stage)
    {
        using var f = new StageFixture(StageFixture.ShippedAssets);
        // CurrentEntry takes no argument: it finds the stage through this global.
        f.Globals.GetFsmString("local_stage_name").Value = stage;

        var entry = StageSettings.CurrentEntry();

        Assert.Equal(stage, entry?.name);
        Assert.Empty(f.Log.Messages(TempoTower.Runtime.LogLevel.Error));
    }

    [Fact]
    public void Missing_keys_leave_defaults_and_unknown_keys_are_ignored()
    {
        var data = StageData.Parse("{\"info\":[{\"name\":\"Stage1\",\"power\":7,\"extra\":[1,2]}]}");

        var e = Assert.Single(data.info);
        Assert.Equal(7, e.power);
        Assert.Equal(0, e.clear_point);
        Assert.Equal("", e.otakara);
        // Names are matched with their case, so "stage1" does not find "Stage1".
        Assert.Null(data.Find("stage1"));
    }

    /// <summary>
    /// The rows fail for different reasons: text that is not JSON, valid JSON that holds no data,
    /// and a fraction where power needs a whole number.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("null")]
    [InlineData("{\"info\":[{\"power\":1.5}]}")]
    public void Bad_settings_text_is_a_format_error(string json) =>
        Assert.Throws<FormatException>(() => StageData.Parse(json));

    [Fact]
    public void Villagers_have_unique_numbers_object_names_and_the_shop_pictures()
    {
        var all = VillagerCatalog.All;

        Assert.Equal(31, all.Count);
        Assert.Equal(all.Count, all.Select(v => v.ObjectName).Distinct().Count());
        // The digits after "Char" may have gaps: 31 villagers use numbers from 1 to 51. A name
        // without a number there fails in the parse.
        Assert.All(all, v => Assert.InRange(int.Parse(v.ObjectName["Char".Length..]), 1, 51));
        Assert.Equal([1001, 1002, 1003], all.Where(v => v.IsStarter).Select(v => v.Number));
        Assert.Equal("villager/Villager_4", VillagerCatalog.Find(1004)!.PicturePath);
        Assert.False(VillagerCatalog.Find(1004)!.IsSold);
        Assert.Equal(("villager/Villager_19", 100), (VillagerCatalog.Find(1005)!.PicturePath, VillagerCatalog.Find(1005)!.Price));
        Assert.Equal(("villager/Villager_31", 150), (VillagerCatalog.Find(1014)!.PicturePath, VillagerCatalog.Find(1014)!.Price));
        Assert.Equal(("villager/Villager_57", 300), (VillagerCatalog.Find(1031)!.PicturePath, VillagerCatalog.Find(1031)!.Price));
        // Four of the 31 are not for sale, 1004 among them.
        Assert.Equal(27, all.Count(v => v.IsSold));
        // 1031 is the last number in use, so the next one must give null and not a neighbour.
        Assert.Null(VillagerCatalog.Find(1032));
    }

    [Fact]
    public void A_copied_villager_is_found_by_its_object_name()
    {
        // A copy carries the suffix "(Clone)" in its name, and the lookup must still match it to
        // Char2.
        var v = VillagerCatalog.FindByObjectName("Char2(Clone)");

        Assert.Equal(1002, v!.Number);
        Assert.Equal("music/voice/HOI_12", v.VoiceClipPath);
    }

    [Fact]
    public void Declared_globals_have_their_types_and_judgement_shares_them_through_a_machine()
    {
        using var f = new StageFixture();
        var machine = f.Machine();
        GameVariables.DeclareStageMachine(machine.Variables);

        Assert.Equal(120f, f.Float("bpm"));
        // The wait is one beat in seconds: 60 / 120 bpm = 0.5.
        Assert.Equal(0.5f, f.Float("wait_time_for_bpm"));
        Assert.True(f.Globals.Contains("SOUND_VOLUME", VariableType.Float));
        Assert.True(f.Globals.Contains("KUSURI_TIME", VariableType.Float));
        Assert.True(f.Globals.Contains("score_time_int", VariableType.Int));
        Assert.True(f.Globals.Contains("_CHARACTER_NO", VariableType.Array));
        Assert.True(machine.Variables.Contains("ABPosition", VariableType.Vector3));
        // The counters must stay globals, or the result board would read other values than the judgement wrote.
        foreach (var name in new[] { "ALL_SCORE", "GREAT_SCORE", "GOOD_SCORE", "MISS_SCORE" })
            Assert.Same(f.Globals.GetFsmInt(name), machine.Variables.GetFsmInt(name));
        // Same compares the variable objects, not their values. Two separate variables both
        // holding 0 would pass an equality check, yet later writes would not be shared.
        Assert.Same(f.Globals.GetFsmFloat("Power_val"), machine.Variables.GetFsmFloat("Power_val"));
        Assert.Empty(f.Log.Messages(TempoTower.Runtime.LogLevel.Warning));
    }

    [Fact]
    public void A_name_nobody_declares_reads_as_a_default_that_forgets_writes()
    {
        using var f = new StageFixture();
        var machine = f.Machine();

        // The write goes to a variable that the machine does not keep, so the next lookup starts
        // from 0 again. A misspelt name therefore loses its value without an exception.
        machine.Variables.GetFsmInt("NOPE").Value = 5;

        Assert.Equal(0, machine.Variables.GetFsmInt("NOPE").Value);
    }
}

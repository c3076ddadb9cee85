/*
 * Compares the shared GameCatalog with everything that reads from it: the asset files on disk, the
 * menu's lists and the server's tables. The tests loop over one side's rows and look each up on
 * the other, then compare counts or whole sequences so that a row missing from either side also
 * fails. Numbers become text in one culture-independent way, because pictures, prices and shop ids
 * are matched as strings.
 */
using System.Globalization;
using System.Text.Json;
using TempoTower.Game.Scenes.Menu;
using TempoTower.Game.Stage;
using TempoTower.Game.Store;
using TempoTower.Runtime;
using TempoTower.Server.AppServer;
using TempoTower.Wire;

namespace TempoTower.Game.Tests.Catalogue;

/// <summary>
/// Walks the catalogue the game and the app server share: every row must be whole (its pictures,
/// settings and texts exist), and the menu and the server must read the same numbers from it.
/// </summary>
public sealed class GameCatalogTests : IDisposable
{
    /// <summary>
    /// Rooted at the test assets, so that Resources.Exists looks for the pictures there.
    /// </summary>
    private readonly World _world = World.CreateCurrent(TestAssets.Root);

    public void Dispose() => _world.Dispose();

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Collects the keys of one language file's items. Comparison is ordinal, so a key that differs
    /// in case counts as missing, and a key listed twice is kept once without an error. An item
    /// without a key property throws and fails the test.
    /// </summary>
    private static HashSet<string> LanguageKeys(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(TestAssets.DataFolder, file)));
        return doc.RootElement.GetProperty("items").EnumerateArray().Select(e => e.GetProperty("key").GetString()!).ToHashSet(StringComparer.Ordinal);
    }

    [Fact]
    public void Every_stage_has_its_settings_its_names_in_both_languages_and_its_treasures_pictures()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(TestAssets.Root, "JSON", "StageSettings.json")));
        // The names in the settings file, for membership checks alone. Settings for a stage that
        // the catalogue does not have go unnoticed here.
        var settings = doc.RootElement.GetProperty("info").EnumerateArray().Select(e => e.GetProperty("name").GetString()!).ToHashSet(StringComparer.Ordinal);
        var languages = new[] { LanguageKeys("en.json"), LanguageKeys("ja.json") };

        // Distinct leaves the count unchanged when no two stages share a name. FindStage looks
        // rows up by name, so a duplicate would make one of them unreachable.
        Assert.Equal(GameCatalog.Stages.Count, GameCatalog.Stages.Select(s => s.Name).Distinct(StringComparer.Ordinal).Count());
        foreach (var stage in GameCatalog.Stages)
        {
            Assert.Contains(stage.Name, settings);
            foreach (var keys in languages) Assert.Contains(stage.NameKey, keys);
            // Asks for the same instance, not an equal one, so the lookup must lead back to this
            // very row.
            Assert.Same(stage, GameCatalog.FindStage(stage.Name));
            Assert.True(stage.TreasureVillagers > 0 && stage.StartBpm > 0, stage.Name);
            Assert.NotEmpty(stage.Treasures);
            foreach (var n in stage.Treasures) Assert.True(_world.Resources.Exists("treasure/" + Text(n)), $"treasure/{n} for {stage.Name}");
            // A free play is its stage again and awards that stage's treasures.
            if (stage.Free) Assert.Equal(GameCatalog.FindStage("Stage" + Text(stage.Number))!.Treasures, stage.Treasures);
        }
        // Compares the sequences, so the menu must list the stages in the catalogue's order too.
        Assert.Equal(GameCatalog.Stages.Select(s => s.Name), MenuStageSelect.Stages);
        // The lookup is case-sensitive and answers an unknown name with null instead of throwing.
        Assert.Null(GameCatalog.FindStage("stage1"));
    }

    [Fact]
    public void Every_villager_has_its_picture_and_the_shop_sells_exactly_the_priced_ones()
    {
        // Villager numbers must be unique, as they serve as keys for both the picture lookup and
        // the shop.
        Assert.Equal(GameCatalog.Villagers.Count, GameCatalog.Villagers.Select(v => v.Number).Distinct().Count());
        foreach (var v in GameCatalog.Villagers)
        {
            var villager = VillagerCatalog.Find(v.Number)!;
            Assert.True(_world.Resources.Exists(villager.PicturePath), villager.PicturePath);
            // Checks both directions in one go: a sold villager must be in the shop's list and an
            // unsold one must be absent from it.
            Assert.Equal(v.IsSold, SettingItemInfo.Items.ContainsKey(Text(v.Number)));
        }
        // What a new player owns and the server's gift are never for sale.
        foreach (var n in GameCatalog.StartingVillagers.Append(GameCatalog.GiftVillager))
            Assert.False(GameCatalog.Villagers.Single(v => v.Number == n).IsSold, Text(n));
    }

    [Fact]
    public void The_menu_shows_the_prices_the_server_charges()
    {
        // Goes from the menu to the server: each id on the shelf must be known there, at the same
        // price text, and must stand for the item number it spells.
        foreach (var product in MenuShop.Items)
        {
            Assert.True(ShopCatalog.TryGetItem(product.Id, out var item, out var price), product.Id);
            Assert.Equal(Text(price), product.Price);
            Assert.Equal(int.Parse(product.Id, CultureInfo.InvariantCulture), item);
        }
        // The loop above cannot see an item that the menu leaves out, so the count is compared
        // with the catalogue's as well.
        Assert.Equal(GameCatalog.Items.Count, MenuShop.Items.Length);
        foreach (var (id, row) in SettingItemInfo.Items)
        {
            Assert.True(ShopCatalog.TryGetVillager(id, out var number, out var price), id);
            Assert.Equal(Text(price), row.Price);
            // Turning the number back into text must give the id again, which ties each id to a
            // single spelling.
            Assert.Equal(id, Text(number));
        }
        Assert.Equal(GameCatalog.SoldVillagers.Count, SettingItemInfo.Items.Count);
        // Ids the game never sends are no purchase: another spelling, a starter, the gift.
        foreach (var id in new[] { "01", "4", "1001", "1004", " 1005", "1032" })
            Assert.False(ShopCatalog.TryGetItem(id, out _, out _) || ShopCatalog.TryGetVillager(id, out _, out _), id);
    }

    [Fact]
    public void The_server_knows_the_stages_the_menu_offers_and_starts_a_player_as_the_game_expects()
    {
        // Names and order must both agree between the menu and the server's table.
        Assert.Equal(MenuStageSelect.Stages, StageTable.StageNames);
        foreach (var stage in GameCatalog.Stages)
        {
            Assert.True(StageTable.TryGetTreasures(stage.Name, out var treasures));
            // Treasures are compared in order, so the server's list must match the catalogue row
            // entry by entry.
            Assert.Equal(stage.Treasures, treasures);
        }
        // The game and the server each expose the starting villagers. If they differed, a new
        // player would own other villagers than the game switches on.
        Assert.Equal(VillagerCatalog.StarterNumbers, ShopCatalog.StartingVillagers);
        Assert.Equal(GameCatalog.StartingGold, ShopCatalog.StartingGold);
        Assert.Equal(GameCatalog.ClearGold, StageTable.ClearGold);
    }
}

/*
 * Feeds hand-made user data straight into SettingUserData and checks the script globals and the
 * score label it fills. OnlineWorld declares those globals, so it must be built before the client
 * runs; its address is only a setting, as these tests start no server. Some globals build up over
 * repeated calls while others are replaced, which is why several tests call the method more than
 * once in the same world.
 */
using TempoTower.Game.Online;
using TempoTower.Runtime;
using TempoTower.Wire;

namespace TempoTower.Game.Tests.Online;

public class SettingUserDataTests
{
    /// <summary>
    /// Makes collection ids from 1 and character ids from 1001; a count of 0 gives an empty list.
    /// </summary>
    private static UserData Data(int collections, int characters) => new()
    {
        uid = "u",
        collection_datas = Enumerable.Range(1, collections).Select(i => new CollectionData { item_id = i }).ToList(),
        character_datas = Enumerable.Range(1, characters).Select(i => new CharacterData { character_id = 1000 + i }).ToList(),
    };

    /// <summary>
    /// The third is an integer division over the grown lists. The first call gives 5 + 7 / 3 = 7;
    /// the second, with the same data, gives 10 + 14 / 3 = 14.
    /// </summary>
    [Fact]
    public void Liveliness_is_collections_plus_a_third_of_the_villagers_and_lists_grow_each_time()
    {
        using var env = new OnlineWorld("http://127.0.0.1:9");
        var client = new GameObject("c").AddComponent<SendDataToAppServer>();

        client.SettingUserData(Data(5, 7));
        Assert.Equal(7, env.World.Fsm.Globals.GetFsmInt("_NIGIWAI").Value);

        client.SettingUserData(Data(5, 7));
        Assert.Equal(14, env.World.Fsm.Globals.GetFsmArray("_CHARACTER_NO").Length);
        Assert.Equal(10, env.World.Fsm.Globals.GetFsmArray("_COLLECTION_NO").Length);
        Assert.Equal(10 + 14 / 3, env.World.Fsm.Globals.GetFsmInt("_NIGIWAI").Value);

        // Null data is accepted and sets the liveliness to 0.
        client.SettingUserData(null);
        Assert.Equal(0, env.World.Fsm.Globals.GetFsmInt("_NIGIWAI").Value);
    }

    [Fact]
    public void Items_set_their_counts_and_the_cat_only_ever_switches_on()
    {
        using var env = new OnlineWorld("http://127.0.0.1:9");
        var client = new GameObject("c").AddComponent<SendDataToAppServer>();
        var g = env.World.Fsm.Globals;

        // Item 3 sets the kusuri count to 4. Item 2 comes twice, and the later 6 wins over 1
        // instead of adding up to 7. Item 1 with a count of 0 leaves the cat off, and item 9
        // changes none of the three globals.
        client.SettingUserData(new UserData
        {
            item_datas = [new() { item_id = 3, num = 4 }, new() { item_id = 2, num = 1 }, new() { item_id = 2, num = 6 }, new() { item_id = 1, num = 0 }, new() { item_id = 9, num = 9 }],
        });
        Assert.Equal((4, 6, false), (g.GetFsmInt("_AYASII_KUSURI_NUM").Value, g.GetFsmInt("_WHISTLE_NUM").Value, g.GetFsmBool("_HATIWARE_ON").Value));

        client.SettingUserData(new UserData { item_datas = [new() { item_id = 1, num = 1 }] });
        client.SettingUserData(new UserData { item_datas = [new() { item_id = 1, num = 0 }] });
        Assert.True(g.GetFsmBool("_HATIWARE_ON").Value);
    }

    [Fact]
    public void Scores_replace_the_list_and_stage_one_shows_on_its_label()
    {
        using var env = new OnlineWorld("http://127.0.0.1:9");
        var client = new GameObject("c").AddComponent<SendDataToAppServer>();
        var label = new GameObject("score_text_01").AddComponent<Text>();
        // An entry from before the call shows that scores are replaced, while the character and
        // collection lists grow. Entries have the form stage:score.
        env.World.Fsm.Globals.GetFsmArray("_SCORE_DATAS").Values = ["old:1"];

        client.SettingUserData(new UserData { score_datas = [new() { stage_no = "Stage1", score = 1250 }, new() { stage_no = "Stage2_Free", score = 30 }] });

        Assert.Equal(["Stage1:1250", "Stage2_Free:30"], env.World.Fsm.Globals.GetFsmArray("_SCORE_DATAS").StringValues());
        Assert.Equal("1250", label.Content);
    }
}

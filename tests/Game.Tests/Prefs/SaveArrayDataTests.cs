/*
 * Pins down how SaveArrayData turns an int array in the FSM globals into one comma-separated
 * preference string and back. Setup supplies a world, the declared array, the script on a game
 * object and a list of broadcast event names. The tests fill the array or the preference, call the
 * script directly and check what it wrote.
 */
using TempoTower.Game.Preferences;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Tests.Prefs;

public class SaveArrayDataTests
{
    private static (World World, FsmArray Array, SaveArrayData Script, List<string> Events) Setup()
    {
        var world = World.CreateCurrent();
        var array = world.Fsm.Globals.DeclareArray(SaveArrayData.ArrayName, VariableType.Int);
        var script = new GameObject("Config").AddComponent<SaveArrayData>();
        var events = new List<string>();
        world.Fsm.Broadcasted += events.Add;
        return (world, array, script, events);
    }

    /// <summary>
    /// An element that is not positive leaves its entry empty: 3, 0, 5 is stored as "3,,5", and -2
    /// alone as an empty string, just like an array with no elements.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 3 }, "1,2,3")]
    [InlineData(new[] { 3, 0, 5 }, "3,,5")]
    [InlineData(new[] { -2 }, "")]
    [InlineData(new int[0], "")]
    public void Save_writes_positive_elements_and_empty_entries(int[] elements, string stored)
    {
        var (world, array, script, _) = Setup();
        array.Values = elements.Cast<object?>().ToArray();

        script.saveconfigdatapref();

        // The "absent" default tells a stored empty string from a save that wrote nothing.
        Assert.Equal(stored, world.Prefs.GetString(SaveArrayData.PrefKey, "absent"));
    }

    /// <summary>
    /// Empty entries are skipped, and text that yields nothing usable, "0,0" included, gives 1, 2,
    /// 3. Negative numbers load although a save would not write them.
    /// </summary>
    [Theory]
    [InlineData("3,,5", new[] { 3, 5 })]
    [InlineData("0,0", new[] { 1, 2, 3 })]
    [InlineData("", new[] { 1, 2, 3 })]
    [InlineData("1,2,3,4,5,6", new[] { 1, 2, 3, 4, 5, 6 })]
    [InlineData(" 7,-4,00", new[] { 7, -4, 0 })]
    public void Load_fills_the_array_then_announces_it(string stored, int[] expected)
    {
        var (world, array, script, events) = Setup();
        // Eight nines outnumber each expected result, so a load that did not shrink the array
        // would leave some behind.
        array.Values = [9, 9, 9, 9, 9, 9, 9, 9];
        world.Prefs.SetString(SaveArrayData.PrefKey, stored);

        script.getconfigdatapref();

        Assert.Equal(expected, array.IntValues());
        Assert.Equal([SaveArrayData.LoadedEvent], events);
    }

    [Fact]
    public void Nothing_saved_yet_loads_the_starting_three()
    {
        var (_, array, script, events) = Setup();

        script.getconfigdatapref();

        Assert.Equal([1, 2, 3], array.IntValues());
        Assert.Single(events);
    }

    [Fact]
    public void A_saved_configuration_comes_back_in_order()
    {
        var (_, array, script, _) = Setup();
        array.Values = [12, 0, 7, -1, 3];

        script.saveconfigdatapref();
        array.Values = [];
        script.getconfigdatapref();

        Assert.Equal([12, 7, 3], array.IntValues());
    }

    [Fact]
    public void An_array_of_another_element_type_keeps_the_previous_save()
    {
        var (world, _, script, _) = Setup();
        world.Prefs.SetString(SaveArrayData.PrefKey, "1,2");
        world.Fsm.Globals.DeclareArray(SaveArrayData.ArrayName, VariableType.String, "1", "two");

        script.saveconfigdatapref();

        Assert.Equal("1,2", world.Prefs.GetString(SaveArrayData.PrefKey));
    }
}

using TempoTower.Game.Scenes.Play;
using TempoTower.Game.Stage;
using TempoTower.Runtime;

namespace TempoTower.Game.Tests.Scenes;

/// <summary>
/// The stage's villagers come from a pool made when the stage starts: each is out once at a
/// time, a missed one comes back, an idle one is never seen, and a villager's life in play
/// makes nothing new.
/// </summary>
public sealed class VillagerPoolTests
{
    private const float Dt = PlayWorld.Dt;

    [Theory]
    [InlineData("Stage5", "random:7", true)]
    [InlineData("Stage5", "miss", true)]
    [InlineData("Stage1", "perfect", false)]
    public void Every_villager_is_out_once_a_missed_one_comes_back_and_an_idle_one_is_never_seen(string stage, string autoplay, bool misses)
    {
        var world = PlayWorld.Start(stage, autoplay);
        StagePlayTests.UntilPlay(world);
        var tower = PlayWorld.Tower(world);
        var pool = tower.SpawnPool!;
        int made = tower.VillagersMade;
        Assert.Equal(tower.TreasureVillagers + 1, made);
        var candidates = VillagerCatalog.StarterNumbers.Concat(tower.Characters).Select(n => VillagerCatalog.Find(n)!.CloneName).Distinct().ToList();
        var missed = world.Fsm.Globals.GetFsmInt(GameVariables.MissScore);
        int fallsSeen = 0;
        bool wasFalling = false;

        for (int f = 0; f < 20000 && PlayWorld.StageState(world) is not ("End" or "Cleared" or "Failed" or "Result" or "FailedResult"); f++)
        {
            world.Step(Dt);
            var current = tower.Current;
            bool falling = PlayWorld.StageState(world) == "MissFall";
            if (wasFalling && !falling) fallsSeen++;
            wasFalling = falling;

            // Every villager is somewhere, once: idle, on the tower, or the one in play.
            Assert.Equal(made, tower.VillagersIdle + pool.ChildCount + (current is null ? 0 : 1));
            Assert.Equal(made, tower.VillagersMade);
            if (current is not null)
            {
                Assert.NotSame(pool, current.Transform.Parent);
                Assert.True(current.ActiveInHierarchy);
            }
            var swings = GameObject.FindObjectsOfType<StageSwing>();
            Assert.Equal(tower.WaitingForDrop ? 1 : 0, swings.Length);

            foreach (var go in world.AllObjects)
            {
                if (go.GetComponent<StageSwing>() is null) continue;
                bool inPlay = ReferenceEquals(go, current) || ReferenceEquals(go.Transform.Parent, pool);
                // An idle villager is neither drawn nor updated, nor found under a villager's name.
                Assert.Equal(inPlay, go.ActiveInHierarchy);
                if (!inPlay) Assert.Equal(VillagerPool.IdleName, go.Name);
            }
            foreach (var name in candidates)
                if (world.Find(name) is { } found) Assert.True(found.ActiveInHierarchy, $"{name} found idle");
        }

        Assert.Equal(misses, missed.Value > 0 && fallsSeen > 0);
        Assert.Equal(made, tower.VillagersMade);
        // A stage played to its treasure has used every villager it made but the one to spare.
        if (!misses) Assert.Equal(1, tower.VillagersIdle);
    }

    [Fact]
    public void Spawning_dropping_landing_and_the_landing_squash_allocate_nothing()
    {
        var world = PlayWorld.Start("Stage5", "perfect");
        // As a player's game runs: debug lines off.
        world.Log.MinimumLevel = LogLevel.Info;
        StagePlayTests.UntilPlay(world);
        var tower = PlayWorld.Tower(world);
        // The tower is worked by hand from here: no machine hears it, no autoplay drops.
        world.Find("StageFlow")!.GetComponent<StageAutoplay>()!.Enabled = false;
        tower.Machine = null;

        void Cycle()
        {
            tower.DropVillager();
            for (int i = 0; i < VillagerDrop.Seconds / Dt + 2; i++) world.Step(Dt);
            tower.LandVillager();
            for (int i = 0; i < VillagerLandingSquash.Seconds / Dt + 2; i++) world.Step(Dt);
            tower.SpawnVillager();
            world.Step(Dt);
        }

        Cycle();
        Cycle();
        // A villager's life that allocates does so every time; the runtime compiling a method
        // further on a loaded machine may allocate once. So the best of three rounds must be 0.
        var rounds = new List<long>();
        for (int r = 0; r < 3 && (rounds.Count == 0 || rounds[^1] > 0); r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int k = 0; k < 3; k++) Cycle();
            rounds.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(rounds[^1] == 0, $"bytes allocated by three villagers' lives, round by round: {string.Join(", ", rounds)}");
        Assert.Equal(tower.TreasureVillagers + 1, tower.VillagersMade);
        Assert.Equal(2 + 3 * rounds.Count, tower.SpawnPool!.ChildCount);
    }
}

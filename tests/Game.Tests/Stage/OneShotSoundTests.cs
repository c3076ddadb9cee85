/*
 * Checks how OneShotSound.Play reuses the objects that carry its sounds. Clips of known length are
 * written to the fixture's assets, and fixed frames of 0.1 s are stepped until they have run out.
 * A finished object can no longer be found by name but is handed out again under the next name,
 * unless it was marked to survive scene loads, in which case it is destroyed.
 */
using TempoTower.Game.Stage;
using TempoTower.Runtime;

namespace TempoTower.Game.Tests.Stage;

public sealed class OneShotSoundTests : IDisposable
{
    private readonly StageFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Overlapping_effects_play_from_objects_of_their_own_which_are_put_away_when_played_and_handed_out_again()
    {
        _f.WriteClip("music/effect/Tap", 0.2f);
        _f.WriteClip("music/effect/Long", 1f);

        var tap = OneShotSound.Play("tap sound", "music/effect/Tap");
        var held = OneShotSound.Play("held sound", "music/effect/Long");
        Assert.NotSame(tap, held);
        Assert.Equal(["Tap", "Long"], _f.Audio.Played.Select(p => p.ClipName));

        _f.Step(5);                                          // half a second: the tap has played, the long one has not
        Assert.Null(_f.World.Find("tap sound"));
        Assert.Same(held, _f.World.Find("held sound"));

        var again = OneShotSound.Play("next sound", "music/effect/Tap");
        Assert.Same(tap, again);
        Assert.Same(again, _f.World.Find("next sound"));
        Assert.True(again.ActiveInHierarchy);
        // A reused object must start its clip anew, hence a third play.
        Assert.Equal(3, _f.Audio.Played.Count);

        // This brings the total to 1.1 s, past the long clip's 1 s; the second tap, started at 0.5
        // s, ended at about 0.7 s.
        _f.Step(6);
        Assert.Null(_f.World.Find("held sound"));
        Assert.Null(_f.World.Find("next sound"));
    }

    [Fact]
    public void An_effect_kept_across_a_scene_load_is_removed_once_played_not_put_away()
    {
        _f.WriteClip("music/effect/Tap", 0.2f);
        var kept = OneShotSound.Play("start sound", "music/effect/Tap");
        EngineObject.DontDestroyOnLoad(kept);

        _f.Step(5);

        Assert.True(kept.IsDestroyed);
        Assert.NotSame(kept, OneShotSound.Play("tap sound", "music/effect/Tap"));
    }
}

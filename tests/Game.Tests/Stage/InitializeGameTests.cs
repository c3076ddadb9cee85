/*
 * Checks that initialize_game.initialize starts the BGM source at half volume and then broadcasts
 * MAKE_ACTION_BUTTON, and that a missing source costs an error line but not the broadcast.
 */
using TempoTower.Game.Stage;
using TempoTower.Runtime;

namespace TempoTower.Game.Tests.Stage;

public sealed class InitializeGameTests : IDisposable
{
    private readonly StageFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Music_starts_at_half_volume_before_the_button_is_asked_for()
    {
        _f.WriteClip("music/bgm/stage", 4f);
        var bgm = _f.Add<AudioSource>("BGM");
        bgm.Clip = _f.World.Resources.Load<AudioClip>("music/bgm/stage");
        bool playingAtBroadcast = false;
        // The playing state is sampled inside the event, because a check after initialize returns
        // could not tell which came first. The handler must be attached before the call.
        _f.World.Fsm.Broadcasted += name => { if (name == "MAKE_ACTION_BUTTON") playingAtBroadcast = bgm.IsPlaying; };

        _f.Add<initialize_game>("Game").initialize();

        Assert.True(playingAtBroadcast);
        Assert.Equal(0.5f, bgm.Volume);
        Assert.Equal(["MAKE_ACTION_BUTTON"], _f.Broadcasts);
    }

    [Fact]
    public void Without_music_the_button_is_still_asked_for()
    {
        _f.Add<initialize_game>("Game").initialize();

        Assert.Equal(["MAKE_ACTION_BUTTON"], _f.Broadcasts);
        Assert.Contains(_f.Log.Messages(LogLevel.Error), m => m.Contains("BGM"));
    }
}

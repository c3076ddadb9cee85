/*
 * Tests the button that offers a rewarded video: when it can be clicked, what each show result
 * does, and how the end of the reward is stored and shown. Build creates the button and label
 * hierarchy, an optional stored date, a settable clock and a log sink, then steps once so that the
 * script starts. Some tests pass a ShowResult straight to the script; others play the
 * TestAdService video in steps of 0.1 seconds. Results are read from the preferences, the label
 * and the log.
 */
using System.Numerics;
using TempoTower.Game.Store;
using TempoTower.Runtime;

namespace TempoTower.Game.Tests.Store;

public class RewardedAdScriptTests
{
    private sealed class Scene
    {
        public required World World;
        public required RewardedAdScript Script;
        public required Button Button;
        public required Text Label;
        public required CaptureLogSink Log;
        /// <summary>
        /// The world's clock reads this field at each call, so a test moves the time by assigning
        /// it.
        /// </summary>
        public DateTime Now;
    }

    private static Scene Build(DateTime now, string? stored = null)
    {
        var world = World.CreateCurrent();
        world.Clock.FixedStep = 0.1f;
        var log = new CaptureLogSink();
        world.Log.AddSink(log);
        // The stored date must be in place before the first step, because the script reads it when
        // it starts.
        if (stored is not null) world.Prefs.SetString(RewardedAdScript.DateKey, stored);

        var root = new GameObject("StageSelect");
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.Transform.SetParent(root.Transform);
        var movie = new GameObject("MovieButton");
        movie.Transform.SetParent(canvas.Transform);
        movie.AddComponent<RectTransform>().SizeDelta = new Vector2(300, 120);
        movie.AddComponent<Image>();
        var button = movie.AddComponent<Button>();
        var time = new GameObject("MovieTime");
        time.Transform.SetParent(movie.Transform);
        var label = time.AddComponent<Text>();
        // A marker text: finding it again later proves that the script did not write to the label.
        label.Content = "scene text";
        var script = movie.AddComponent<RewardedAdScript>();
        script.gameId = "1234567";

        var s = new Scene { World = world, Script = script, Button = button, Label = label, Log = log, Now = now };
        // Set before the first step, since the script compares the stored end with this time at
        // its start.
        world.LocalNow = () => s.Now;
        world.Step(0.1f);
        return s;
    }

    /// <summary>
    /// The second row crosses midnight: 23:50 plus 15 minutes is 00:05 on the next day, so the date
    /// has to change as well.
    /// </summary>
    [Theory]
    [InlineData("2026-12-22T10:00:00", "2026/12/22 10:15:00")]
    [InlineData("2026-12-22T23:50:00", "2026/12/23 00:05:00")]
    public void A_finished_video_opens_fifteen_minutes_from_now(string now, string end)
    {
        var s = Build(DateTime.Parse(now));

        s.Script.HandleShowResult(ShowResult.Finished);

        Assert.Equal(end, s.World.Prefs.GetString(RewardedAdScript.DateKey));
        Assert.Equal(end + "まで", s.Label.Content);
        Assert.True(s.Log.Contains(LogLevel.Debug, "Video completed - Offer a reward to the player"));
    }

    [Fact]
    public void Watching_again_restarts_the_window_from_now()
    {
        var s = Build(DateTime.Parse("2026-12-22T10:00:00"));
        s.Script.HandleShowResult(ShowResult.Finished);

        // The new end is 10:05 plus 15 minutes, 10:20. Adding to the first end of 10:15 would give
        // 10:30.
        s.Now = DateTime.Parse("2026-12-22T10:05:00");
        s.Script.HandleShowResult(ShowResult.Finished);

        Assert.Equal("2026/12/22 10:20:00", s.World.Prefs.GetString(RewardedAdScript.DateKey));
    }

    [Theory]
    [InlineData(ShowResult.Skipped, LogLevel.Warning, "Video was skipped - Do NOT reward the player")]
    [InlineData(ShowResult.Failed, LogLevel.Error, "Video failed to show")]
    public void Skipped_and_failed_videos_grant_nothing(ShowResult result, LogLevel level, string line)
    {
        var s = Build(DateTime.Parse("2026-12-22T10:00:00"));

        s.Script.HandleShowResult(result);

        Assert.False(s.World.Prefs.HasKey(RewardedAdScript.DateKey));
        Assert.Equal("scene text", s.Label.Content);
        Assert.True(s.Log.Contains(level, line));
    }

    /// <summary>
    /// The end must be strictly later than now: 10:00:00 at exactly 10:00:00 has already passed.
    /// Text that is no date is treated like an expired end and does not throw.
    /// </summary>
    [Theory]
    [InlineData("2026/12/22 10:15:00", "2026/12/22 10:15:00まで")]
    [InlineData("2026/12/22 10:00:00", "scene text")]
    [InlineData("2026/12/22 09:59:59", "scene text")]
    [InlineData("not a date", "scene text")]
    public void At_start_the_label_shows_only_a_future_end(string stored, string label)
    {
        var s = Build(DateTime.Parse("2026-12-22T10:00:00"), stored);

        Assert.Equal(label, s.Label.Content);
    }

    [Fact]
    public void The_button_is_clickable_only_while_a_video_is_ready()
    {
        var s = Build(DateTime.Parse("2026-12-22T10:00:00"));
        Assert.False(s.Button.Interactable);   // the service needs a moment after initialising
        // Ten steps of 0.1 add one second, enough for the test service to have a video ready.
        for (int i = 0; i < 10; i++) s.World.Step(0.1f);
        Assert.True(s.Button.Interactable);
        Assert.Equal("1234567", ((TestAdService)s.World.Ads).GameId);
        Assert.True(((TestAdService)s.World.Ads).TestMode);
    }

    [Fact]
    public void Watching_the_test_video_to_the_end_rewards_the_player()
    {
        var s = Build(DateTime.Parse("2026-12-22T10:00:00"));
        for (int i = 0; i < 10; i++) s.World.Step(0.1f);

        s.Button.Click();
        var overlay = ((TestAdService)s.World.Ads).Overlay;
        Assert.NotNull(overlay);
        Assert.False(s.World.Ads.IsReady("rewardedVideo"));   // one video at a time
        // After 49 steps, 4.9 seconds, there is no reward yet; three more steps pass the
        // five-second mark. Checking on both sides shows that the reward comes at the end of the
        // video and not at the click.
        for (int i = 0; i < 49; i++) s.World.Step(0.1f);
        Assert.False(s.World.Prefs.HasKey(RewardedAdScript.DateKey));
        for (int i = 0; i < 3; i++) s.World.Step(0.1f);

        Assert.Equal("2026/12/22 10:15:00", s.World.Prefs.GetString(RewardedAdScript.DateKey));
        Assert.False(EngineObject.IsAlive(overlay));
    }

    [Fact]
    public void Skipping_the_test_video_after_two_seconds_grants_nothing()
    {
        var s = Build(DateTime.Parse("2026-12-22T10:00:00"));
        for (int i = 0; i < 10; i++) s.World.Step(0.1f);
        s.Script.ShowAd();
        var skip = ((TestAdService)s.World.Ads).Overlay!.Transform.Find("Skip")!.GameObject;
        s.World.Step(0.1f);
        Assert.False(skip.ActiveSelf);
        // Together with the step above this makes 22 steps, 2.2 seconds, just past the two seconds
        // after which Skip appears.
        for (int i = 0; i < 21; i++) s.World.Step(0.1f);
        Assert.True(skip.ActiveSelf);

        // The tap goes through the canvas to the real button, so the skip is reported only during
        // the next step.
        s.World.Input.Tap(skip.GetComponent<RectTransform>()!.CanvasRect.Center);
        s.World.Step(0.1f);

        Assert.False(s.World.Prefs.HasKey(RewardedAdScript.DateKey));
        Assert.True(s.Log.Contains(LogLevel.Warning, "Video was skipped"));
    }

    [Fact]
    public void A_failing_service_reports_failed()
    {
        var s = Build(DateTime.Parse("2026-12-22T10:00:00"));
        for (int i = 0; i < 10; i++) s.World.Step(0.1f);
        ((TestAdService)s.World.Ads).FailNext = true;

        s.Script.ShowAd();
        // The failure is checked after a step, which gives the service time to report its result
        // to the script.
        s.World.Step(0.1f);

        Assert.True(s.Log.Contains(LogLevel.Error, "Video failed to show"));
        Assert.False(s.World.Prefs.HasKey(RewardedAdScript.DateKey));
    }
}

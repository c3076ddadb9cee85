/*
 * Checks DamageCalculate, which judges each drop and keeps the score, stamina bar, tempo and bird
 * in step with it. Start sets up the component and runs its start frame, and Drop writes the two
 * positions into the machine and calls the judgement. The result leaves by three ways: a broadcast
 * event, global counters, and picture or label changes, some of which need further world steps.
 * The tests also fix the order of event and counters, because other machines read the counters
 * while they handle the event.
 */
using System.Numerics;
using TempoTower.Game.Stage;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;
using TempoTower.Runtime.Fsm.Actions;

namespace TempoTower.Game.Tests.Stage;

public sealed class DamageCalculateTests : IDisposable
{
    /// <summary>
    /// The world's clock stands still at this time, so whether a bonus window is open depends only
    /// on the test's text.
    /// </summary>
    private static readonly DateTime Now = new(2026, 5, 1, 12, 0, 0);
    private readonly StageFixture _f = new();
    private readonly StateMachine _machine;
    private readonly RectTransform _hpBar;
    private readonly Image _bird;
    private readonly GameObject _badge;
    private readonly Text _distance;
    /// <summary>
    /// Null until Start has run, so each test calls Start before it drops or reads anything.
    /// </summary>
    private DamageCalculate _damage = null!;

    public DamageCalculateTests()
    {
        // Set before the component exists, because the bonus window is compared with the clock at
        // start.
        _f.World.LocalNow = () => Now;
        _f.WriteSettings(("Stage1", 1000, 2000, 3000));
        foreach (var t in new[] { "01_bird_normal", "02_bird_bronze", "03_bird_silver", "04_bird_gold" }) _f.WriteTexture("Main/" + t);
        // The clip is short, so a few steps are enough for a step sound to end and be cleared
        // away.
        _f.WriteClip("music/effect/Star Collect", 0.3f);
        _hpBar = _f.Add<RectTransform>("PlayCanvas/BlackImage/HPBAR IMAGE");
        _hpBar.SizeDelta = new Vector2(60f, 300f);
        _bird = _f.Add<Image>("Canvas/PlayCanvas/Fly Bird");
        var birdRect = _bird.GameObject.AddComponent<RectTransform>();
        // -360 is the height that belongs to a score of 0.
        birdRect.AnchoredPosition = new Vector2(0f, -360f);
        _bird.Sprite = _f.World.Resources.Load<Sprite>("Main/01_bird_normal");
        _badge = _f.Make("Canvas/PlayCanvas/Fly Bird/Scorex2");
        _distance = _f.Add<Text>("Canvas/PlayCanvas/Fly Bird/distance");
        _machine = _f.Machine();
        GameVariables.DeclareStageMachine(_machine.Variables);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The order matters: the window must be stored before the start frame, which reads it once,
    /// and the machine must be set before any drop. The default step is 0.1 s, and tests of pace
    /// count this first one too.
    /// </summary>
    private DamageCalculate Start(string? bonusWindow = null)
    {
        if (bonusWindow is not null) _f.World.Prefs.SetString("watch_moview_date", bonusWindow);
        _damage = _f.Add<DamageCalculate>("Judge");
        _damage.fsm = _machine;
        _f.Step();
        return _damage;
    }

    /// <summary>
    /// Judges one drop at the given x positions. The counters are not reset between calls, so a
    /// second drop in the same test adds to the first.
    /// </summary>
    private void Drop(float ab, float pb)
    {
        _machine.Variables.GetFsmVector3("ABPosition").Value = new Vector3(ab, 0f, 0f);
        _machine.Variables.GetFsmVector3("PBPosition").Value = new Vector3(pb, 0f, 0f);
        _damage.CalculateDamage();
    }

    /// <summary>
    /// Counts plays, not living objects, so a sound that has ended still counts.
    /// </summary>
    private int StepSounds => _f.Audio.Played.Count(p => p.ClipName == "Star Collect");

    public static TheoryData<float, float, string, int, bool> Judgements()
    {
        // The rows sit on the edges: exactly 1 is already GOOD and exactly 3 a MISS. Equal
        // positions are a MISS too, not a perfect hit. NaN fails ordinary comparisons, so it must
        // end as a MISS and not slip into a scoring case.
        var rows = new (float Ab, float Pb, string Event, int Points)[]
        {
            (0.5f, -0.2f, "GREAT_PINGPONG", 300),     // d = 0.3
            (-0.9f, 0f, "GREAT_PINGPONG", 300),       // negative offsets count by size
            (1f, 0f, "GOOD_PINGPONG", 100),           // a exactly 1
            (2.9f, 0f, "GOOD_PINGPONG", 100),
            (1.5f, -4.5f, "MISS_PINGPONG", 0),        // d = -3
            (3f, 0f, "MISS_PINGPONG", 0),             // a exactly 3
            (0.3f, 0.3f, "MISS_PINGPONG", 0),         // d exactly 0
            (float.NaN, 0f, "MISS_PINGPONG", 0),
        };
        var data = new TheoryData<float, float, string, int, bool>();
        // Each of the 8 rows runs with and without the bonus window, which makes 16 cases.
        foreach (var r in rows)
            foreach (bool bonus in new[] { false, true })
                data.Add(r.Ab, r.Pb, r.Event, r.Points, bonus);
        return data;
    }

    [Theory]
    [MemberData(nameof(Judgements))]
    public void Drops_are_judged_by_the_offset(float ab, float pb, string expected, int points, bool bonus)
    {
        // Ten minutes after the fixed clock, so the window is open and a GREAT gives 600 in place
        // of 300.
        Start(bonus ? "2026/05/01 12:10:00" : null);

        Drop(ab, pb);

        Assert.Equal([expected], _f.Broadcasts);
        Assert.Equal(points * (bonus ? 2 : 1), _f.Int("ALL_SCORE"));
        Assert.Equal(expected == "GREAT_PINGPONG" ? 1 : 0, _f.Int("GREAT_SCORE"));
        Assert.Equal(expected == "GOOD_PINGPONG" ? 1 : 0, _f.Int("GOOD_SCORE"));
        Assert.Equal(expected == "MISS_PINGPONG" ? 1 : 0, _f.Int("MISS_SCORE"));
        // Only a miss sets the damage and starts the drain of the bar; a hit leaves both at rest.
        Assert.Equal(expected == "MISS_PINGPONG" ? 1f : 0f, _machine.Variables.GetFsmFloat("damage_num").Value);
        Assert.Equal(expected == "MISS_PINGPONG", _damage.bhpbarFlag);
        Assert.Equal(GameText.Int(_f.Int("ALL_SCORE")), _distance.Content);
    }

    /// <summary>
    /// On a hit the event goes out first and the counter rises afterwards; on a miss the counter
    /// rises first. The drain flag is still false inside the miss handler and is set only after the
    /// broadcast. Changing this order changes what listening machines read.
    /// </summary>
    [Fact]
    public void Handlers_see_the_counters_before_a_hit_and_after_a_miss()
    {
        Start();
        var seen = new List<string>();
        _f.Listen("Probe", e => seen.Add($"{e} great={_f.Int("GREAT_SCORE")} miss={_f.Int("MISS_SCORE")} drain={_damage.bhpbarFlag}"),
            "GREAT_PINGPONG", "MISS_PINGPONG");

        Drop(0.5f, 0f);
        Drop(5f, 0f);

        Assert.Equal(["GREAT_PINGPONG great=0 miss=0 drain=False", "MISS_PINGPONG great=1 miss=1 drain=False"], seen);
    }

    [Fact]
    public void The_machine_that_calls_the_judgement_sees_the_counters_as_every_other_machine_does()
    {
        Start();
        var seen = new List<string>();
        // Notes who handled the event and what the counters showed at that moment.
        void Read(string who, string e) => seen.Add($"{who} {e} great={_f.Int("GREAT_SCORE")} miss={_f.Int("MISS_SCORE")}");
        _f.Listen("Other", e => Read("other", e), "GREAT_PINGPONG", "MISS_PINGPONG");
        // The stage's way: a state sets the positions and calls the judgement by name, and the
        // same machine goes on from the judgement's event.
        var caller = new FsmBuilder("Stage")
            .Variables(GameVariables.DeclareStageMachine)
            .State("Idle", s => s.On("JUDGE", "Judge"))
            .State("Judge", s => s.Do(new CallMethod(_damage.GameObject, nameof(DamageCalculate), nameof(DamageCalculate.CalculateDamage))))
            .State("Great", s => s.Do(new ProbeAction(() => Read("caller", "GREAT_PINGPONG"))).OnFinished("Idle"))
            .State("Miss", s => s.Do(new ProbeAction(() => Read("caller", "MISS_PINGPONG"))).OnFinished("Idle"))
            .Global("GREAT_PINGPONG", "Great")
            .Global("MISS_PINGPONG", "Miss")
            .AttachTo(new GameObject("caller"));
        // The judgement must read its positions from the machine that calls it, so the default one
        // is replaced.
        _damage.fsm = caller;
        _f.Step();

        foreach (var ab in new[] { 0.5f, 5f })
        {
            caller.Variables.GetFsmVector3("ABPosition").Value = new Vector3(ab, 0f, 0f);
            caller.Variables.GetFsmVector3("PBPosition").Value = Vector3.Zero;
            // The judgement runs inside the Judge state and broadcasts while that state's action
            // is still at work. The caller must nevertheless see the same counters as a machine
            // that was only listening.
            caller.SendEvent("JUDGE");
        }

        Assert.Equal([
            "other GREAT_PINGPONG great=0 miss=0", "caller GREAT_PINGPONG great=0 miss=0",
            "other MISS_PINGPONG great=1 miss=1", "caller MISS_PINGPONG great=1 miss=1",
        ], seen);
        // Back in Idle the machine can take the next JUDGE, which the second round of the loop
        // already needed.
        Assert.Equal("Idle", caller.ActiveStateName);
    }

    [Fact]
    public void A_miss_counts_stamina_used_and_the_bar_fraction()
    {
        Start();
        _f.Globals.GetFsmFloat("Power").Value = 8f;

        Drop(5f, 0f);
        Drop(5f, 0f);

        Assert.Equal(2f, _f.Float("Power_val"));
        // The share of one miss, 1 / 8 / 10 = 0.0125. It does not add up over two misses, unlike
        // Power_val.
        Assert.Equal(1f / 8f / 10f, _machine.Variables.GetFsmFloat("Power_x").Value);
    }

    [Fact]
    public void A_miss_drains_in_18_steps_of_4_and_a_second_miss_restarts_the_drain()
    {
        Start();
        Drop(5f, 0f);
        int steps = 0;
        // The limit of 100 ends the loop if the flag does not clear, and the count check then
        // fails instead of the test hanging.
        while (_damage.bhpbarFlag && steps < 100) { _f.Step(); steps++; }
        Assert.Equal(18, steps);
        // 18 steps of 4 take 72 off the bar, from 300 to 228.
        Assert.Equal(300f - 72f, _hpBar.SizeDelta.Y, 3);

        Drop(5f, 0f);
        _f.Step(5);
        Assert.Equal(300f - 72f - 20f, _hpBar.SizeDelta.Y, 3);
        // This miss comes 5 steps into a drain. The 13 steps left are dropped, not added, and a
        // full 18 begin again, so the bar ends at 300 - 72 - 20 - 72 = 136.
        Drop(5f, 0f);
        steps = 0;
        while (_damage.bhpbarFlag && steps < 100) { _f.Step(); steps++; }
        Assert.Equal(18, steps);
        Assert.Equal(300f - 72f - 20f - 72f, _hpBar.SizeDelta.Y, 3);
        Assert.Equal(0f, _damage.hpbarValue);
    }

    [Fact]
    public void The_drain_takes_at_most_one_step_per_frame_and_waits_for_its_pace()
    {
        Start();
        // The default pace gives a step in each frame; 0.25 s makes the waiting visible.
        _damage.timeOut = 0.25f;
        Drop(5f, 0f);

        _f.Step();                  // 0.2 s since the start frame: not yet
        Assert.Equal(300f, _hpBar.SizeDelta.Y, 3);
        _f.Step();                  // 0.3 s
        Assert.Equal(296f, _hpBar.SizeDelta.Y, 3);
        _f.Step(1, 1f);             // a long frame is still one step
        Assert.Equal(292f, _hpBar.SizeDelta.Y, 3);
    }

    [Fact]
    public void Medicine_skips_judging_and_counts_down_from_the_first_drop()
    {
        Start();
        _f.Globals.GetFsmFloat("KUSURI_TIME").Value = 2f;
        // Neither 0 nor the 1 that a miss writes, so any write by the judgement would show.
        _machine.Variables.GetFsmFloat("damage_num").Value = 0.5f;

        _f.Step(3);                  // not counting yet: no drop has met the medicine
        Assert.Equal(2f, _f.Float("KUSURI_TIME"));
        // This would be a miss, but under medicine it sends no event and changes no counter; it
        // only starts the countdown.
        Drop(5f, 0f);

        Assert.Empty(_f.Broadcasts);
        Assert.Equal(0, _f.Int("MISS_SCORE"));
        Assert.Equal(0.5f, _machine.Variables.GetFsmFloat("damage_num").Value);
        Assert.True(_damage.bkusuriFlag);
        // 19 steps of 0.1 s leave about 0.1 s of the 2 s; two more steps pass the end with room
        // for rounding.
        _f.Step(19);
        Assert.True(_damage.bkusuriFlag);
        _f.Step(2);
        Assert.False(_damage.bkusuriFlag);
        Assert.True(_f.Float("KUSURI_TIME") <= 0f);

        // Once the time is used up, the same drop is judged as a miss again.
        Drop(5f, 0f);
        Assert.Equal(["MISS_PINGPONG"], _f.Broadcasts);
    }

    /// <summary>
    /// The tempo rises when n is a multiple of k other than 0: 18 with k = 6 does, 13 does not. A k
    /// of 0 must neither raise the tempo nor fail on a division.
    /// </summary>
    [Theory]
    [InlineData(6, 6, true)]
    [InlineData(6, 12, true)]
    [InlineData(6, 18, true)]
    [InlineData(6, 0, false)]
    [InlineData(6, 5, false)]
    [InlineData(6, 13, false)]
    [InlineData(0, 6, false)]
    [InlineData(12, 24, true)]
    public void Tempo_rises_every_k_villagers(int k, int n, bool steps)
    {
        Start();
        _f.Globals.GetFsmInt("CLEAR_Murabito_Num").Value = k;
        _f.Globals.GetFsmInt("All_Murabito_Count").Value = n;

        Drop(0.5f, 0f);

        Assert.Equal(steps ? 126f : 120f, _f.Float("bpm"));
        // The wait follows the tempo, 60 / 126, about 0.476 s.
        Assert.Equal(steps ? 60f / 126f : 0.5f, _f.Float("wait_time_for_bpm"));
        // 300 for the GREAT and 500 for the tempo step.
        Assert.Equal(steps ? 800 : 300, _f.Int("ALL_SCORE"));
        // The step's points show from the next drop on.
        Assert.Equal("300", _distance.Content);
        Assert.Equal(steps, _f.Diagnostics.Contains("up difficult:120:0.5"));
    }

    [Fact]
    public void The_tempo_bonus_is_doubled_in_the_bonus_window()
    {
        Start("2026/05/01 12:00:01");
        _f.Globals.GetFsmInt("All_Murabito_Count").Value = 6;

        Drop(0.5f, 0f);

        // Both parts are doubled: (300 + 500) x 2. A window that closes one second from now is
        // enough.
        Assert.Equal(1600, _f.Int("ALL_SCORE"));
    }

    /// <summary>
    /// The window must end strictly later than now and be written with slashes. Text that cannot be
    /// read that way means no bonus and stops nothing.
    /// </summary>
    [Theory]
    [InlineData("2026/05/01 12:15:00", 2, true)]
    [InlineData("2026/05/01 11:59:59", 1, false)]
    [InlineData("2026/05/01 12:00:00", 1, false)]     // the window has just closed
    [InlineData("tomorrow", 1, false)]
    [InlineData("2026-05-01 12:15:00", 1, false)]
    [InlineData("", 1, false)]
    public void The_bonus_window_is_read_once_at_start(string window, int bonus, bool badge)
    {
        // Shown beforehand, so the rows without a bonus prove that the start hides it.
        _badge.SetActive(true);

        Start(window);

        Assert.Equal(bonus, _damage._score_bonus);
        Assert.Equal(badge, _badge.ActiveSelf);
    }

    [Fact]
    public void The_bonus_date_is_logged_with_dashes_in_the_time()
    {
        Start("2026/05/01 12:15:30");

        Assert.Contains("2026/05/01 12-15-30", _f.Diagnostics);
    }

    /// <summary>
    /// 3500 is past all three thresholds, so a single call goes through bronze, silver and gold,
    /// with one sound for each.
    /// </summary>
    [Fact]
    public void A_big_score_turns_the_bird_through_every_colour_at_once()
    {
        Start();
        _f.Globals.GetFsmInt("ALL_SCORE").Value = 3500;

        _damage.UpBird();

        Assert.Equal(3, StepSounds);
        Assert.Equal("04_bird_gold", _bird.Sprite!.Texture.Name);
        // The new sprite has its pivot in the corner, not the centre.
        Assert.Equal(Vector2.Zero, _bird.Sprite.Pivot);
        _f.Step(5);                                          // the sounds clean up after themselves
        Assert.Null(_f.World.Find("step sound"));

        _damage.UpBird();
        Assert.Equal(3, StepSounds);                         // never downgraded, never repeated
    }

    [Fact]
    public void Judging_drops_while_the_bird_climbs_through_its_colours_allocates_nothing_once_the_stage_has_started()
    {
        Start();
        // Sounds are made ready beforehand, so playing one in the measured climb need not create
        // it.
        OneShotSound.Prepare(8);
        _f.World.Log.MinimumLevel = LogLevel.Info; // as in play: no debug lines are written
        var normal = _bird.Sprite;
        // One whole climb. It first puts back the score, picture and height, so that the second
        // run crosses the same thresholds as the first.
        void Climb()
        {
            _f.Globals.GetFsmInt("ALL_SCORE").Value = 0;
            _bird.Sprite = normal;
            _bird.RectTransform!.AnchoredPosition = new Vector2(0f, -360f);
            for (int i = 0; i < 11; i++)                   // 3,300 points: bronze, silver and gold on the way
            {
                Drop(0.5f, 0f);
                // Waits 0, 1 or 2 frames in turn, so drops meet the bird both at rest and on its
                // way.
                _f.Step(i % 3);
            }
            // Four seconds let the last movement and sounds finish inside the climb, so their
            // clean-up is measured as well.
            _f.Step(40);
        }
        // A first climb runs what the process runs once (and files the sound's name in the
        // scene's index of objects, the sound's doing, not the judgement's).
        Climb();
        int sounds = StepSounds;

        // The counter covers this thread only, so work elsewhere in the process does not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Climb();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("04_bird_gold", _bird.Sprite!.Texture.Name);
        // Three new sounds show that the measured climb really changed colour and did not reach
        // zero by doing nothing.
        Assert.Equal(sounds + 3, StepSounds);
        Assert.Equal("3300", _distance.Content);
    }

    /// <summary>
    /// A threshold counts as reached when the score equals it. At 2000 the bird passes bronze on
    /// its way to silver, hence two sounds.
    /// </summary>
    [Theory]
    [InlineData(999, "01_bird_normal", 0)]
    [InlineData(1000, "02_bird_bronze", 1)]
    [InlineData(2000, "03_bird_silver", 2)]
    public void The_bird_changes_colour_at_each_threshold(int score, string texture, int sounds)
    {
        Start();
        _f.Globals.GetFsmInt("ALL_SCORE").Value = score;

        _damage.UpBird();

        Assert.Equal(texture, _bird.Sprite!.Texture.Name);
        Assert.Equal(sounds, StepSounds);
    }

    /// <summary>
    /// The target height is score / clear point x 515 - 360. With a clear point of 1000, a score of
    /// 500 gives 257.5 - 360 = -102.5.
    /// </summary>
    [Theory]
    [InlineData(0, -360f)]
    [InlineData(1000, 155f)]
    [InlineData(500, -102.5f)]
    public void The_bird_climbs_toward_the_clear_point(int score, float target)
    {
        Start();
        // Away from each target, so the bird has to move in every row, downward in two of them.
        _bird.RectTransform!.AnchoredPosition = new Vector2(0f, 100f);
        _f.Globals.GetFsmInt("ALL_SCORE").Value = score;

        _damage.UpBird();
        _f.Step(3);

        Assert.Contains(GameText.Float(target), _f.Diagnostics);
        Assert.Equal(target, _bird.RectTransform.AnchoredPosition.Y, 3);
    }

    /// <summary>
    /// Just above the limit of 550 the bird is left alone, although 2500 points would give a target
    /// of 927.5. The check on the log shows that no target was written either.
    /// </summary>
    [Fact]
    public void Above_550_the_bird_stays()
    {
        Start();
        _bird.RectTransform!.AnchoredPosition = new Vector2(0f, 551f);
        _f.Globals.GetFsmInt("ALL_SCORE").Value = 2500;

        _damage.UpBird();
        _f.Step(3);

        Assert.Equal(551f, _bird.RectTransform.AnchoredPosition.Y);
        Assert.DoesNotContain(GameText.Float(2.5f * 515f - 360f), _f.Diagnostics);
    }

    /// <summary>
    /// Clearing needs more than the clear point: exactly 1000 is still a game over, although the
    /// bird has its bronze colour by then.
    /// </summary>
    [Theory]
    [InlineData(1000, "GAME OVER", true)]
    [InlineData(0, "GAME OVER", true)]
    [InlineData(1001, "GAME_CLEAR", false)]
    public void The_stage_is_cleared_only_above_the_clear_point(int score, string expected, bool isEnd)
    {
        Start();
        var seen = new List<string>();
        // IS_END is read inside the handler, which proves that it is written before the event goes
        // out.
        _f.Listen("Result", e => seen.Add($"{e} IS_END={_f.Bool("IS_END")}"), "GAME OVER", "GAME_CLEAR");
        _f.Globals.GetFsmInt("ALL_SCORE").Value = score;

        _damage.CheckStageClear();

        Assert.Equal([$"{expected} IS_END={isEnd}"], seen);
    }

    [Fact]
    public void Broadcasting_an_empty_name_delivers_nothing()
    {
        // The probe listens for a real event, so its empty log shows that the broadcast below did
        // not reach it under any name.
        var probe = _f.Listen("Probe", _ => { }, "GAME OVER");

        StateMachine.BroadcastEvent("");

        Assert.Empty(probe.EventLog);
    }
}

/*
 * Checks which voice clip a villager object's name selects and plays, and how a villager's hop and
 * punch move its local position. Each test works in its own StageFixture, which supplies the
 * world, the played sounds and the time steps, and disposes of it afterwards. Voice tests go
 * through SelectSound and VillagerVoices; motion tests take a started CharacerAnimation from
 * Villager(), trigger it by flag or call, then step and read position and flags. The step counts
 * rest on 0.1 per step and a hop time of 0.8, so changing either shifts them.
 */
using System.Numerics;
using TempoTower.Game.Stage;
using TempoTower.Runtime;

namespace TempoTower.Game.Tests.Stage;

public sealed class VillagerVoiceAndHopTests : IDisposable
{
    private readonly StageFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The lookup is exact and case-sensitive. A lower-case name, an unstripped clone suffix, a
    /// number past the table, an empty name and null all give HOI_13, which is also Char7's own
    /// voice.
    /// </summary>
    [Theory]
    [InlineData("Char32", "HOI_16")]
    [InlineData("Char7", "HOI_13")]
    [InlineData("Char3", "HOI_1")]
    [InlineData("Char9", "HOI_3")]
    [InlineData("Char1", "HOI_12")]
    [InlineData("Char51", "HOI_1")]
    [InlineData("Char52", "HOI_13")]
    [InlineData("char3", "HOI_13")]
    [InlineData("Char3(Clone)", "HOI_13")]     // the caller strips the suffix
    [InlineData("", "HOI_13")]
    [InlineData(null, "HOI_13")]
    public void Voice_names_come_from_the_table(string? name, string voice) =>
        Assert.Equal(voice, _f.Add<SelectSound>("Voice").getVoiceName(name));

    [Fact]
    public void Every_villager_object_from_1_to_51_has_one_of_the_fourteen_voices()
    {
        // Range takes a start and a count, so this covers Char1 to Char51 inclusive. Sets are
        // compared because several villagers share a voice.
        var voices = Enumerable.Range(1, 51).Select(i => VillagerVoices.VoiceOf("Char" + i)).ToHashSet();

        Assert.Equal(VillagerVoices.AllVoices.ToHashSet(), voices);
        Assert.DoesNotContain("HOI_9", voices);
        Assert.DoesNotContain("HOI_15", voices);
    }

    /// <summary>
    /// The first row shows that SetSoundName strips the clone suffix before the lookup. In the last
    /// row no voice clip is written, so the effect clip plays instead.
    /// </summary>
    [Theory]
    [InlineData("Char32(Clone)", true, "HOI_16")]
    [InlineData("Char32", true, "HOI_16")]
    [InlineData("Char32(Clone)", false, "Special & Powerup (23)")]
    public void A_villager_calls_with_its_own_voice_when_the_clip_is_there(string villagerName, bool voiceClip, string played)
    {
        if (voiceClip) _f.WriteClip("music/voice/HOI_16", 0.4f);
        _f.WriteClip("music/effect/Special & Powerup (23)", 0.4f);
        _f.Globals.GetFsmFloat("SOUND_VOLUME").Value = 0.7f;
        var machine = _f.Machine();
        GameVariables.DeclareStageMachine(machine.Variables);
        // SelectSound learns which villager is calling from this machine variable, so it must be
        // set before SetSoundName.
        machine.Variables.GetFsmGameObject("Murabito").Value = _f.Make("SpawnPool/" + villagerName);
        var voice = _f.Add<SelectSound>("Voice");
        voice.fsm = machine;

        voice.SetSoundName();

        var sound = Assert.Single(_f.Audio.Played);
        Assert.Equal((played, 0.7f), (sound.ClipName, sound.Volume));
        Assert.NotNull(_f.World.Find("hoi sound"));
        // The clip is written with 0.4 and five steps make 0.5, so by then the sound has ended and
        // its object is gone.
        _f.Step(5);
        Assert.Null(_f.World.Find("hoi sound"));
    }

    private CharacerAnimation Villager()
    {
        var hop = _f.Add<CharacerAnimation>("SpawnPool/Char5");
        hop.jumpHeight = 3f;                  // replaced when the villager starts
        // The component starts during this step, which is why the hops below peak at 0.75 and not
        // at 3.
        _f.Step();
        return hop;
    }

    [Fact]
    public void A_hop_follows_a_sine_and_lands_where_it_started()
    {
        var hop = Villager();
        hop.Transform.LocalPosition = new Vector3(0.5f, 0f, 0.2f);
        hop.jumpon = true;
        var heights = new List<float>();

        // The first step only picks up the request, at height 0; the next eight take e from 0.1 to
        // 0.8. The last one sets the whole local position to zero, so X is compared with 0.5 only
        // before it.
        for (int i = 0; i < 9; i++)
        {
            _f.Step();
            heights.Add(hop.Transform.LocalPosition.Y);
            if (i < 8) Assert.Equal(0.5f, hop.Transform.LocalPosition.X);
        }

        // Half a sine wave over the hop time: at e = 0.4 the angle is a quarter turn and the
        // height is 0.75, at e = 0.2 it is about 0.53.
        float S(float e) => 0.75f * MathF.Sin(e / 0.8f * 3.1415927f);
        Assert.Equal([0f, S(0.1f), S(0.2f), S(0.3f), 0.75f, S(0.5f), S(0.6f), S(0.7f), 0f], heights.Select(h => MathF.Round(h, 5)), new FloatComparer());
        Assert.Equal(Vector3.Zero, hop.Transform.LocalPosition);
        Assert.False(hop.jumping);
        Assert.False(hop.jumpon);
    }

    [Fact]
    public void A_request_during_a_hop_does_not_start_a_second_one()
    {
        var hop = Villager();
        hop.Jump();
        _f.Step(3);

        hop.jumpon = true;
        _f.Step(5);                           // e reaches 0.8 on the fifth: the hop ends

        Assert.False(hop.jumping);
        Assert.False(hop.jumpon);
        // One more step shows that the request was dropped at the landing and not kept for a later
        // hop.
        _f.Step();
        Assert.False(hop.jumping);
    }

    [Fact]
    public void Jump_during_a_hop_starts_it_again()
    {
        var hop = Villager();
        hop.Jump();
        _f.Step(6);

        // The second call comes at e = 0.6 and sets it back to 0. Seven more steps reach only 0.7,
        // where the first hop would have ended after two; the eighth lands.
        hop.Jump();
        _f.Step(7);

        Assert.True(hop.jumping);
        _f.Step();
        Assert.False(hop.jumping);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void Without_hop_time_the_hop_ends_at_once(float jumpTime)
    {
        var hop = Villager();
        hop.Transform.LocalPosition = new Vector3(2f, 1f, 1f);
        hop.jumpTime = jumpTime;

        // With no usable duration the landing happens inside the call, so the test needs no step
        // before its checks.
        hop.Jump();

        Assert.Equal(Vector3.Zero, hop.Transform.LocalPosition);
        Assert.False(hop.jumping);
    }

    [Fact]
    public void A_punch_shakes_the_villager_and_leaves_it_at_rest()
    {
        var hop = Villager();
        hop.Transform.LocalPosition = new Vector3(0f, 2f, 0f);

        hop.JumpOn();
        _f.Step();
        Assert.NotEqual(2f, hop.Transform.LocalPosition.Y);
        // The shake is relative to where the villager stood: after 35 steps in all, Y is back at 2
        // and not at 0.
        _f.Step(34);

        Assert.Equal(2f, hop.Transform.LocalPosition.Y, 4);
    }

    private sealed class FloatComparer : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-4f;
        /// <summary>
        /// Floats that count as equal here can have different hashes, so one constant hash keeps
        /// Equals and GetHashCode consistent.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }
}

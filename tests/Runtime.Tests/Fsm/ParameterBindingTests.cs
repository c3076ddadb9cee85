/*
 * Checks that action parameters which name a variable end up sharing that variable's value. The
 * nested action holds references in fields, a read-only property, an array and a list; the first
 * test steps a world so that OnEnter writes through them, then reads the results back from the
 * globals and from the machine's own variables. The second test calls BindTo directly, without a
 * machine, for pairings that have to be refused.
 */
using TempoTower.Runtime.Fsm;

namespace TempoTower.Runtime.Tests.Fsm;

public sealed class ParameterBindingTests : IDisposable
{
    private readonly World _world = World.CreateCurrent();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The references sit in different kinds of places, so a binder that passes over properties,
    /// array elements or list items fails one of the asserts.
    /// </summary>
    private sealed class Parameters : FsmStateAction
    {
        public FsmInt score = FsmRef.Int("ALL_SCORE");
        public FsmFloat Power { get; } = FsmRef.Float("Power");           // read-only property
        public FsmString[] names = [FsmRef.String("a"), "literal", FsmRef.String("missing")];
        public List<FsmBool> flags = [FsmRef.Bool("flag")];
        public FsmOwnerDefault target = new() { OwnerOption = OwnerDefaultOption.SpecifyGameObject, GameObject = FsmRef.GameObject("Murabito") };
        public FsmInt notBound = 4;

        public override void OnEnter()
        {
            score.Value += 100;
            Power.Value = 2.5f;
            names[0].Value = "written";
            flags[0].Value = true;
        }
    }

    [Fact]
    public void Parameters_that_name_variables_read_and_write_the_shared_values()
    {
        var globals = _world.Fsm.Globals;
        // These two names exist only in the globals, and the other variables only on the machine,
        // which keeps the two lookups apart.
        globals.DeclareInt("ALL_SCORE", 5);
        globals.DeclareFloat("Power", 10f);
        var villager = new GameObject("villager");
        var log = new CaptureLogSink();
        _world.Log.AddSink(log);

        var action = new Parameters();
        var sm = new FsmBuilder("Stage")
            .Variables(v =>
            {
                v.DeclareString("a", "start");
                v.DeclareBool("flag");
                v.DeclareGameObject("Murabito", villager);
            })
            .State("S", s => s.Do(action))
            .AttachTo(new GameObject("stage"));
        // Enters S, so OnEnter adds 100 to the declared 5 and leaves 105; a parameter with a value
        // of its own would leave the global at 5.
        _world.Step(0.02f);

        Assert.Equal(105, globals.GetFsmInt("ALL_SCORE").Value);          // through the global fallback
        Assert.Equal(2.5f, globals.GetFsmFloat("Power").Value);
        Assert.Equal("written", sm.Variables.GetFsmString("a").Value);
        Assert.True(sm.Variables.GetFsmBool("flag").Value);
        Assert.Same(villager, action.GetOwnerDefaultTarget(action.target));
        Assert.Equal("literal", action.names[1].Value);
        Assert.Equal(4, action.notBound.Value);
        Assert.True(action.score.UseVariable);                            // the parameter still says what it names
        Assert.True(log.Contains(LogLevel.Warning, "\"missing\""));       // reported as a missing variable

        // Later writes by scripts are seen by the action, too.
        globals.GetFsmInt("ALL_SCORE").Value = 1;
        Assert.Equal(1, action.score.Value);
    }

    [Fact]
    public void A_reference_cannot_bind_to_a_variable_of_another_kind_or_to_itself()
    {
        var i = FsmRef.Int("x");
        Assert.False(i.BindTo(new FsmFloat("x")));
        Assert.False(i.BindTo(i));
        var other = new FsmInt("y");
        // Sets up the refusal below: with y bound to x, binding x to y closes a ring of two, which
        // a check against itself alone would miss.
        Assert.True(other.BindTo(i));
        Assert.False(i.BindTo(other)); // would loop
    }
}

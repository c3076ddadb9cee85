using System.Numerics;

namespace TempoTower.Runtime.Fsm;

/// <summary>
/// Parameters that name a machine (or global) variable instead of holding a literal, for
/// machines written in code: <c>new SetIntValue { intVariable = FsmRef.Int("ALL_SCORE"), intValue = 0 }</c>.
/// The machine binds them to the variable when it loads.
/// </summary>
public static class FsmRef
{
    public static FsmBool Bool(string name) => Make(new FsmBool(), name);
    public static FsmInt Int(string name) => Make(new FsmInt(), name);
    public static FsmFloat Float(string name) => Make(new FsmFloat(), name);
    public static FsmString String(string name) => Make(new FsmString(), name);
    public static FsmVector2 Vector2(string name) => Make(new FsmVector2(), name);
    public static FsmVector3 Vector3(string name) => Make(new FsmVector3(), name);
    public static FsmColor Color(string name) => Make(new FsmColor(), name);
    public static FsmRect Rect(string name) => Make(new FsmRect(), name);
    public static FsmQuaternion Quaternion(string name) => Make(new FsmQuaternion(), name);
    public static FsmGameObject GameObject(string name) => Make(new FsmGameObject(), name);
    public static FsmObject Object(string name) => Make(new FsmObject(), name);
    public static FsmArray Array(string name, VariableType elementType = VariableType.Int) => Make(new FsmArray("", elementType), name);

    /// <summary>A parameter that is set to nothing (the action falls back to its own default).</summary>
    public static T None<T>(T parameter) where T : NamedVariable
    {
        parameter.IsNone = true;
        parameter.UseVariable = false;
        return parameter;
    }

    /// <summary>An unset vector parameter, the common case for optional targets.</summary>
    public static FsmVector3 NoVector3() => None(new FsmVector3("", System.Numerics.Vector3.Zero));

    private static T Make<T>(T parameter, string name) where T : NamedVariable
    {
        parameter.MakeReference(name);
        return parameter;
    }
}

/*
 * Typed variables that state machines hold in an FsmVariables set or take as action parameters.
 * Each class fixes the value's type and reports the VariableType tag under which
 * FsmVariables.Declare files it; lookups search by the same tag, so a mismatched one would leave
 * the variable unfound. Plain values convert implicitly to unnamed literals for several of the
 * types, while FsmRef makes parameters that name a variable instead. Strings and quaternions
 * replace the language defaults, null and all zeros, with the empty text and the identity
 * rotation.
 */
using System.Numerics;

namespace TempoTower.Runtime.Fsm;

public sealed class FsmBool(string name = "", bool value = false) : FsmVar<bool>(name, value)
{
    public override VariableType VariableType => VariableType.Bool;
    public static implicit operator FsmBool(bool v) => new("", v);
}

public sealed class FsmInt(string name = "", int value = 0) : FsmVar<int>(name, value)
{
    public override VariableType VariableType => VariableType.Int;
    /// <summary>
    /// Builds a new variable on every conversion: FsmInt x = 5 gives one with an empty name and
    /// value 5, tied to no set.
    /// </summary>
    public static implicit operator FsmInt(int v) => new("", v);
}

public sealed class FsmFloat(string name = "", float value = 0f) : FsmVar<float>(name, value)
{
    public override VariableType VariableType => VariableType.Float;
    public static implicit operator FsmFloat(float v) => new("", v);
}

public sealed class FsmString(string name = "", string value = "") : FsmVar<string>(name, value ?? "")
{
    public override VariableType VariableType => VariableType.String;
    public override void Clear() => Value = "";
    /// <summary>
    /// Turns null into the empty text, the same rule the constructor and Clear keep.
    /// </summary>
    protected override string Normalize(string value) => value ?? "";
    /// <summary>
    /// Accepts a value of any type: a string is stored as it is, null becomes "", and the rest is
    /// formatted with the invariant culture, so 1.5f gives "1.5" even where the decimal sign is a
    /// comma.
    /// </summary>
    public override object? RawValue { get => Value; set => Value = value as string ?? System.Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? ""; }
    public static implicit operator FsmString(string v) => new("", v);
}

public sealed class FsmVector2(string name = "", Vector2 value = default) : FsmVar<Vector2>(name, value)
{
    public override VariableType VariableType => VariableType.Vector2;
    public static implicit operator FsmVector2(Vector2 v) => new("", v);
}

public sealed class FsmVector3(string name = "", Vector3 value = default) : FsmVar<Vector3>(name, value)
{
    public override VariableType VariableType => VariableType.Vector3;
    public static implicit operator FsmVector3(Vector3 v) => new("", v);
}

public sealed class FsmColor(string name = "", Color value = default) : FsmVar<Color>(name, value)
{
    public override VariableType VariableType => VariableType.Color;
    public static implicit operator FsmColor(Color v) => new("", v);
}

public sealed class FsmRect(string name = "", Rect value = default) : FsmVar<Rect>(name, value)
{
    public override VariableType VariableType => VariableType.Rect;
    public static implicit operator FsmRect(Rect v) => new("", v);
}

public sealed class FsmQuaternion : FsmVar<Quaternion>
{
    /// <summary>
    /// Quaternion.Identity is no compile-time constant and cannot be a parameter's default value,
    /// hence two constructors instead of one with optional parameters.
    /// </summary>
    public FsmQuaternion(string name = "") : base(name, Quaternion.Identity) { }
    public FsmQuaternion(string name, Quaternion value) : base(name, value) { }
    public override VariableType VariableType => VariableType.Quaternion;
    public override void Clear() => Value = Quaternion.Identity;
    public static implicit operator FsmQuaternion(Quaternion v) => new("", v);
}

public sealed class FsmGameObject(string name = "", GameObject? value = null) : FsmVar<GameObject?>(name, value)
{
    public override VariableType VariableType => VariableType.GameObject;
}

/// <summary>A reference to an asset or other engine object (the game keeps sprites in these).</summary>
public sealed class FsmObject(string name = "", EngineObject? value = null) : FsmVar<EngineObject?>(name, value)
{
    public override VariableType VariableType => VariableType.Object;
}

/// <summary>An enumeration value, kept as its type and integer value.</summary>
public sealed class FsmEnum(string name = "", Enum? value = null) : FsmVar<Enum?>(name, value)
{
    public override VariableType VariableType => VariableType.Enum;
}

/// <summary>A material reference (kept only so actions can report it as unsupported).</summary>
public sealed class FsmMaterial(string name = "") : FsmVar<EngineObject?>(name, null)
{
    public override VariableType VariableType => VariableType.Material;
}

/// <summary>A texture reference.</summary>
public sealed class FsmTexture(string name = "", Texture2D? value = null) : FsmVar<EngineObject?>(name, value)
{
    /// <summary>
    /// Only the constructor demands a Texture2D; the value itself is typed EngineObject, so readers
    /// must check its type before using it as a texture.
    /// </summary>
    public override VariableType VariableType => VariableType.Texture;
}

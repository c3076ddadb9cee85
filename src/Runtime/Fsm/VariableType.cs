/*
 * Tags a variable's kind; BindTo refuses a target whose tag differs from the parameter's.
 */
namespace TempoTower.Runtime.Fsm;

/// <summary>The kinds of state-machine variables.</summary>
public enum VariableType
{
    /// <summary>
    /// Float follows as 0, so default(VariableType) is Float, not Unknown.
    /// </summary>
    Unknown = -1,
    Float,
    Int,
    Bool,
    GameObject,
    String,
    Vector2,
    Vector3,
    Color,
    Rect,
    Material,
    Texture,
    Quaternion,
    Object,
    Array,
    Enum,
}

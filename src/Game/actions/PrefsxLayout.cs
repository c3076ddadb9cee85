using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;
using Color = TempoTower.Runtime.Color;

namespace TempoTower.Game.Actions;

/// <summary>
/// How single machine values are kept in the preference store: floats, ints and texts as
/// themselves, bools as the int 1 or 0, and vectors, colours, rectangles and rotations as a float
/// block — Base64 of a tag byte 0 followed by each component as a little-endian single float.
/// Data saved by one version of the game must stay readable by the next: keep this layout.
/// </summary>
public static class PrefsxLayout
{
    public const byte FloatBlockTag = 0;

    /// <summary>The variable types that have a stored layout.</summary>
    public static bool IsSupported(VariableType type) => type is VariableType.Float or VariableType.Int or VariableType.Bool
        or VariableType.String or VariableType.Vector2 or VariableType.Vector3 or VariableType.Color or VariableType.Rect
        or VariableType.Quaternion;

    /// <summary>The value an unset holder of <paramref name="type"/> stands for.</summary>
    public static object UnsetValue(VariableType type) => type switch
    {
        VariableType.Float => 0f,
        VariableType.Int => 0,
        VariableType.Bool => false,
        VariableType.String => "",
        VariableType.Vector2 => Vector2.Zero,
        VariableType.Vector3 => Vector3.Zero,
        VariableType.Color => new Color(0, 0, 0, 1),
        VariableType.Rect => new Rect(0, 0, 0, 0),
        VariableType.Quaternion => Quaternion.Identity,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "no stored layout"),
    };

    /// <summary>Stores <paramref name="value"/> of a supported type under <paramref name="key"/>.</summary>
    public static void Save(IPreferenceStore store, string key, VariableType type, object value)
    {
        switch (type)
        {
            case VariableType.Float: store.SetFloat(key, (float)value); break;
            case VariableType.Int: store.SetInt(key, (int)value); break;
            case VariableType.Bool: store.SetInt(key, (bool)value ? 1 : 0); break;
            case VariableType.String: store.SetString(key, (string)value); break;
            case VariableType.Vector2: var v2 = (Vector2)value; store.SetString(key, FloatBlock(v2.X, v2.Y)); break;
            case VariableType.Vector3: var v3 = (Vector3)value; store.SetString(key, FloatBlock(v3.X, v3.Y, v3.Z)); break;
            case VariableType.Color: var c = (Color)value; store.SetString(key, FloatBlock(c.R, c.G, c.B, c.A)); break;
            case VariableType.Rect: var r = (Rect)value; store.SetString(key, FloatBlock(r.X, r.Y, r.Width, r.Height)); break;
            case VariableType.Quaternion: var q = (Quaternion)value; store.SetString(key, FloatBlock(q.X, q.Y, q.Z, q.W)); break;
            default: throw new ArgumentOutOfRangeException(nameof(type), type, "no stored layout");
        }
    }

    /// <summary>Reads a supported type from <paramref name="key"/>; absent or damaged values give the type's default.</summary>
    public static object Load(IPreferenceStore store, string key, VariableType type, Action<string> logError)
    {
        switch (type)
        {
            case VariableType.Float: return store.GetFloat(key, 0f);
            case VariableType.Int: return store.GetInt(key, 0);
            case VariableType.Bool: return store.GetInt(key, 0) == 1;
            case VariableType.String: return store.GetString(key, "");
        }
        var f = ReadFloatBlock(store, key, logError);
        return type switch
        {
            VariableType.Vector2 => f.Length >= 2 ? new Vector2(f[0], f[1]) : Vector2.Zero,
            VariableType.Vector3 => f.Length >= 3 ? new Vector3(f[0], f[1], f[2]) : Vector3.Zero,
            VariableType.Color => f.Length >= 4 ? new Color(f[0], f[1], f[2], f[3]) : new Color(0, 0, 0, 0),
            VariableType.Rect => f.Length >= 4 ? new Rect(f[0], f[1], f[2], f[3]) : new Rect(0, 0, 0, 0),
            VariableType.Quaternion => f.Length >= 4 ? new Quaternion(f[0], f[1], f[2], f[3]) : Quaternion.Identity,
            _ => throw new ArgumentOutOfRangeException(nameof(type), type, "no stored layout"),
        };
    }

    /// <summary>The Base64 text of a float block.</summary>
    public static string FloatBlock(params float[] components)
    {
        var bytes = new byte[1 + 4 * components.Length];
        bytes[0] = FloatBlockTag;
        for (int k = 0; k < components.Length; k++)
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(1 + 4 * k), components[k]);
        return Convert.ToBase64String(bytes);
    }

    /// <summary>The components of the float block under <paramref name="key"/>; empty when absent, damaged or of another kind.</summary>
    public static float[] ReadFloatBlock(IPreferenceStore store, string key, Action<string> logError)
    {
        if (!store.HasKey(key)) return [];
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(store.GetString(key, ""));
        }
        catch (FormatException)
        {
            logError("Corrupt preference file for " + key);
            return [];
        }
        if (bytes.Length == 0 || (bytes.Length - 1) % 4 != 0)
        {
            logError("Corrupt preference file for " + key);
            return [];
        }
        if (bytes[0] != FloatBlockTag)
        {
            logError(key + " is not a " + "Float" + " array");
            return [];
        }
        var f = new float[(bytes.Length - 1) / 4];
        for (int k = 0; k < f.Length; k++) f[k] = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(1 + 4 * k));
        return f;
    }

    /// <summary>The key of element <paramref name="index"/> of the list saved as <paramref name="reference"/>.</summary>
    public static string ElementKey(string reference, int index) => reference + ":" + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>The key of the element count of the list saved as <paramref name="reference"/>.</summary>
    public static string CountKey(string reference) => reference + "_Count";
}

using System.Reflection;
using TempoTower.Game.Stage;
using TempoTower.Runtime;

namespace TempoTower.Game.Scenes.Play;

/// <summary>
/// Puts the stage scripts on scene objects by name and sets their scene fields, the way a
/// scene file names its components. The play scene is data about which script sits where;
/// naming them keeps it that way and reports a script that is missing instead of failing.
/// </summary>
public static class PlayWiring
{
    private static readonly Assembly GameAssembly = typeof(InitVariables).Assembly;

    /// <summary>The stage script type of that name, or null.</summary>
    public static Type? ScriptType(string name) =>
        GameAssembly.GetType("TempoTower.Game.Stage." + name) ?? GameAssembly.GetType("TempoTower.Game.Scenes." + name);

    /// <summary>Adds the script <paramref name="typeName"/> to <paramref name="go"/> and sets the given public fields.</summary>
    public static Component? Attach(GameObject go, string typeName, params (string Field, object? Value)[] fields)
    {
        var type = ScriptType(typeName);
        if (type is null)
        {
            Log.Error($"Play scene: no script {typeName} for '{go.Name}'");
            return null;
        }
        var c = go.AddComponent(type);
        foreach (var (field, value) in fields) Set(c, field, value);
        return c;
    }

    /// <summary>Sets a public field or property of a component, as the scene would.</summary>
    public static void Set(object component, string member, object? value)
    {
        var t = component.GetType();
        if (t.GetField(member, BindingFlags.Public | BindingFlags.Instance) is { } f) { f.SetValue(component, value); return; }
        if (t.GetProperty(member, BindingFlags.Public | BindingFlags.Instance) is { CanWrite: true } p) { p.SetValue(component, value); return; }
        Log.Error($"Play scene: {t.Name} has no field {member}");
    }
}

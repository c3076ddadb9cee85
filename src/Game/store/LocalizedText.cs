using TempoTower.Runtime;

namespace TempoTower.Game.Store;

/// <summary>Shows the localised text of its key on the label of its object, once, when it starts.</summary>
public sealed class LocalizedText : Behaviour
{
    public string key = "";

    protected override void Start()
    {
        var label = GetComponent<Text>();
        var manager = LocalizationManager.instance;
        if (label is null) return;
        if (!IsAlive(manager))
        {
            Log.Warning($"No language table for the label '{key}'");
            return;
        }
        label.Content = manager!.GetLocalizedValue(key);
    }
}

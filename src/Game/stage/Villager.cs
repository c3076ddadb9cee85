namespace TempoTower.Game.Stage;

/// <summary>
/// One villager of the game: its character number (what "_CHARACTER_NO" and
/// "_CHARACTER_CONFIG_ON" hold), the name of its scene object, its picture and its voice.
/// </summary>
/// <param name="Number">Character number, 1001 and up.</param>
/// <param name="ObjectName">Name of the villager's scene object ("Char1".."Char51"); copies carry "(Clone)" after it.</param>
/// <param name="PicturePath">Sprite resource of the villager ("villager/Villager_19").</param>
/// <param name="Price">Price in gold in the shop; 0 for villagers the shop does not sell.</param>
public sealed record Villager(int Number, string ObjectName, string PicturePath, int Price)
{
    /// <summary>The name of the copies a stage makes of it ("Char5(Clone)"), made once: a stage spawns one at every drop.</summary>
    public string CloneName { get; } = ObjectName + "(Clone)";

    /// <summary>Owned from the first start.</summary>
    public bool IsStarter => VillagerCatalog.StarterNumbers.Contains(Number);

    /// <summary>Bought in the shop with gold.</summary>
    public bool IsSold => Price > 0;

    /// <summary>The voice name of this villager ("HOI_12").</summary>
    public string Voice => VillagerVoices.VoiceOf(ObjectName);

    /// <summary>The language key of this villager's name ("villager_name_1005").</summary>
    public string NameKey => NameKeyOf(Number.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The language key of this villager's one-line description ("villager_doc_1005").</summary>
    public string DocKey => DocKeyOf(Number.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public static string NameKeyOf(string number) => "villager_name_" + number;
    public static string DocKeyOf(string number) => "villager_doc_" + number;

    /// <summary>The clip resource of this villager's voice ("music/voice/HOI_12").</summary>
    public string VoiceClipPath => VillagerVoices.ClipPath(Voice);
}

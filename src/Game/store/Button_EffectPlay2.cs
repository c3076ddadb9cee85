/*
 * Previews one of three effect variants at a time. Start shows Normal; after that each OnGUI pass
 * draws a button for every assigned variant, and a click goes through Show.
 */
using TempoTower.Runtime;

namespace TempoTower.Game.Store;

/// <summary>The effect preview: three immediate-mode buttons, each showing its rarity variant and hiding the others.</summary>
public sealed class Button_EffectPlay2 : Behaviour
{
    public GameObject? Normal;
    public GameObject? Rare;
    public GameObject? SuperRare;

    internal static readonly Rect NormalRect = new(20, 40, 80, 20);
    internal static readonly Rect RareRect = new(20, 70, 80, 20);
    internal static readonly Rect SuperRareRect = new(20, 100, 80, 20);

    protected override void Start() => Show(Normal);

    protected override void OnGUI()
    {
        if (Normal is not null && Gui.Button(NormalRect, " Normal")) Show(Normal);
        if (Rare is not null && Gui.Button(RareRect, " Rare")) Show(Rare);
        if (SuperRare is not null && Gui.Button(SuperRareRect, " SuperRare")) Show(SuperRare);
    }

    /// <summary>
    /// Compares by reference and skips unassigned slots: passing Rare turns Normal off, Rare on and
    /// SuperRare off. Passing null turns all assigned variants off.
    /// </summary>
    private void Show(GameObject? variant)
    {
        Normal?.SetActive(ReferenceEquals(variant, Normal));
        Rare?.SetActive(ReferenceEquals(variant, Rare));
        SuperRare?.SetActive(ReferenceEquals(variant, SuperRare));
    }
}

using System.Globalization;
using TempoTower.Game.Stage;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;
using TempoTower.Wire;

namespace TempoTower.Game.Scenes.Play;

/// <summary>
/// The play HUD while a stage runs: the stage's name and gauge marks, the action button, the
/// held items and the tower count (rewritten when their variables change, so a running stage
/// allocates nothing per frame) and the stamina bar's colour.
/// </summary>
public sealed class StageHud : Behaviour
{
    private FsmInt? _kusuriHeld, _whistleHeld, _count;
    private bool _itemsShown = true;
    private Image? _hpImage;
    private float _hpFull = PlayHudBuilder.StaminaFull;

    public PlayHudParts? Parts { get; set; }

    /// <summary>The tower, for the treasure's villager count.</summary>
    public StageTowerController? Tower { get; set; }

    /// <summary>The action button on screen, for taps of the autoplay.</summary>
    public Button? ActiveActionButton
    {
        get
        {
            if (Parts is null) return null;
            foreach (var b in Parts.AllActionButtons)
                if (b.ActiveInHierarchy) return b.GetComponent<Button>();
            return null;
        }
    }

    protected override void Awake()
    {
        var g = GameObject.World.Fsm.Globals;
        _kusuriHeld = g.GetFsmInt(GameVariables.AyasiiKusuriNum);
        _whistleHeld = g.GetFsmInt(GameVariables.WhistleNum);
        _count = g.GetFsmInt(GameVariables.AllMurabitoCount);
        _kusuriHeld.Changed += ShowKusuri;
        _whistleHeld.Changed += ShowWhistle;
        _count.Changed += ShowCount;
    }

    protected override void OnDestroy()
    {
        // The globals outlive the scene: nothing may call back into a HUD that is gone.
        if (_kusuriHeld is not null) _kusuriHeld.Changed -= ShowKusuri;
        if (_whistleHeld is not null) _whistleHeld.Changed -= ShowWhistle;
        if (_count is not null) _count.Changed -= ShowCount;
    }

    protected override void Start()
    {
        ShowKusuri(_kusuriHeld!.Value);
        ShowWhistle(_whistleHeld!.Value);
    }

    /// <summary>The stage has started: its name in the player's language, the gauge's marks at its points, the count of its treasure.</summary>
    public void ShowStage(string name, StageDataDetail? settings)
    {
        if (Parts is null) return;
        PlayUi.ShowLocalized(Parts.StageLabel, StageNameKey(name), name);
        if (settings is not null && settings.clear_point > 0 && Parts.GaugeMarks.Length == 3)
        {
            int[] points = [settings.clear_point, settings.silver_point, settings.gold_point];
            for (int i = 0; i < 3; i++)
            {
                var mark = Parts.GaugeMarks[i];
                float y = (float)points[i] / settings.clear_point * 515f - 360f;
                mark.GameObject.SetActive(y <= 600f);
                mark.AnchoredPosition = new System.Numerics.Vector2(mark.AnchoredPosition.X, System.Math.Min(y, 600f));
            }
        }
        _hpImage = Parts.StaminaBar.GetComponent<Image>();
        _hpFull = Parts.StaminaBar.SizeDelta.Y;
        ShowCount(_count!.Value);
    }

    /// <summary>Free stages and the tutorial have no button of their own: they get the shared one.</summary>
    public void ShowFallbackButton()
    {
        if (Parts is null) return;
        foreach (var b in Parts.ActionButtons)
            if (b.ActiveSelf) return;
        Parts.FallbackButton.SetActive(true);
    }

    /// <summary>The stage is over: no button to tap, no item to use.</summary>
    public void HideButtons()
    {
        _itemsShown = false;
        if (Parts is null) return;
        foreach (var b in Parts.AllActionButtons) b.SetActive(false);
        Parts.KusuriButton.SetActive(false);
        Parts.WhistleButton.SetActive(false);
    }

    /// <summary>The result boards take the screen: the HUD and the stamina bar go.</summary>
    public void Hide()
    {
        Parts?.StaminaCanvas.SetActive(false);
        Parts?.Root.SetActive(false);
    }

    /// <summary>Green while more than half is left, amber to a quarter, then red.</summary>
    public static Color StaminaColor(float left) =>
        left > 0.5f ? new Color(0.35f, 0.85f, 0.35f) : left > 0.25f ? new Color(0.98f, 0.78f, 0.2f) : new Color(0.95f, 0.3f, 0.25f);

    protected override void Update()
    {
        // The judgement sizes the bar itself; its colour follows.
        if (_hpImage is not null && Parts is not null && _hpFull > 0) _hpImage.Color = StaminaColor(Parts.StaminaBar.SizeDelta.Y / _hpFull);
    }

    /// <summary>The language table's key of a stage's display name: "stage_1" for "Stage1", "stage_1_free" for "Stage1_Free"; "" for a name that is no stage.</summary>
    public static string StageNameKey(string stageName) => GameCatalog.FindStage(stageName)?.NameKey ?? "";

    private void ShowKusuri(int held)
    {
        if (Parts is not null) ShowItem(Parts.KusuriButton, Parts.KusuriCount, held);
    }

    private void ShowWhistle(int held)
    {
        if (Parts is not null) ShowItem(Parts.WhistleButton, Parts.WhistleCount, held);
    }

    private void ShowItem(GameObject button, Text label, int held)
    {
        if (!_itemsShown) return;
        button.SetActive(held > 0);
        label.Content = "x" + held.ToString(CultureInfo.InvariantCulture);
    }

    private void ShowCount(int count)
    {
        if (Parts is null || Tower is null) return;
        int of = Tower.TreasureVillagers;
        // The stage shows 0 first: the texts of all its counts are made then, not at the landings.
        if (count == 0) PrepareCounts();
        Parts.TowerCount.Content = _countTexts.For(count, of);
    }

    /// <summary>
    /// Makes the texts of the tower counts against the treasure as it stands now: when the stage
    /// shows its first count, and again for a tower whose treasure is changed after that.
    /// </summary>
    public void PrepareCounts()
    {
        if (Tower is null) return;
        _countTexts.Prepare(Tower.TreasureVillagers, Tower.TreasureVillagers);
    }

    private readonly CountTexts<int> _countTexts = new(static (n, of) => n.ToString(CultureInfo.InvariantCulture) + " / " + of.ToString(CultureInfo.InvariantCulture));
}

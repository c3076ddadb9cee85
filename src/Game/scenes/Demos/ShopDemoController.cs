using TempoTower.Game.Store;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;
using TempoTower.Game.Stage;

namespace TempoTower.Game.Scenes.Demos;

/// <summary>Plays the store machine's part in the shop scene: names the picked item and opens its buy window.</summary>
public sealed class ShopDemoController : Behaviour
{
    internal GameObject Window = null!;
    internal SettingItemInfo Info = null!;

    /// <summary>The item shown when the scene opens.</summary>
    public string FirstItem = "1031";

    protected override void Start() => Select(FirstItem);

    public void Select(string id)
    {
        var globals = FsmVariables.GlobalVariables;
        globals.GetFsmString(GameVariables.DispWindowName).Value = "むらびと No." + id;
        globals.GetFsmString(GameVariables.DispDocument).Value = "タワーにつみあげられるなかま";
        Window.SetActive(true);
        Info.setmenuinfo(id);
    }

    public void Close() => Window.SetActive(false);
}

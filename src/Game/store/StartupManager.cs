using System.Collections;
using TempoTower.Runtime;

namespace TempoTower.Game.Store;

/// <summary>Holds the first screen until a language file has been loaded, then opens the menu.</summary>
public sealed class StartupManager : Behaviour
{
    public const string MenuScene = "MenuScreen";

    protected override void Start() => StartCoroutine(WaitForLanguage());

    private IEnumerator WaitForLanguage()
    {
        while (true)
        {
            var manager = LocalizationManager.instance;
            if (IsAlive(manager) && manager!.GetIsReady())
            {
                SceneManager.LoadScene(MenuScene);
                yield break;
            }
            yield return null;
        }
    }
}

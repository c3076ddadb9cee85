using System.Numerics;
using TempoTower.Runtime;
using static TempoTower.Runtime.UiBuilder;

namespace TempoTower.Desktop.Hosting;

/// <summary>
/// The notice over the first screen when the preference file was damaged and no good copy was
/// left: the settings start afresh, the account was kept. It stays across scene loads until the
/// player closes it (its button, Enter, Space or Escape). Both languages: the chosen one was lost.
/// </summary>
internal static class PreferencesLostNotice
{
    public const string Name = "PreferencesLostNotice";

    public const string Message =
        "Your settings file was damaged and no good copy was left, so the settings start afresh.\nYour account, scores and villagers are kept.\n\n設定ファイルがこわれていたため、設定をはじめからにしました。\nアカウントと記録はそのままです。";

    public static void Show()
    {
        var canvas = Canvas(Name, 50);
        EngineObject.DontDestroyOnLoad(canvas);
        var back = Fill(canvas, "Dim").AddComponent<Image>();
        back.Color = new Color(0f, 0f, 0f, 0.55f);
        Panel(canvas, "Card", new Vector2(0, 100), new Vector2(960, 980), Color.FromBytes(255, 244, 214), 50f).RaycastTarget = false;
        var text = Label(canvas, "Message", Message, new Vector2(0, 220), new Vector2(880, 700), 44, Color.FromBytes(60, 44, 36));
        text.Wrap = true;
        Button(canvas, "OkButton", "OK", new Vector2(0, -260), new Vector2(360, 130), Color.FromBytes(92, 176, 96), () => EngineObject.Destroy(canvas), 60).IsMain = true;
        canvas.AddComponent<CloseOnKey>();
    }

    private sealed class CloseOnKey : Behaviour
    {
        protected override void Update()
        {
            var input = GameObject.World.Input;
            if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Escape)) Destroy(GameObject);
        }
    }
}

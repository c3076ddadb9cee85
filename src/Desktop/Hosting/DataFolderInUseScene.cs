using System.Numerics;
using TempoTower.Runtime;
using static TempoTower.Runtime.UiBuilder;

namespace TempoTower.Desktop.Hosting;

/// <summary>
/// The one screen a second copy of the game shows when another copy already plays on the same
/// data folder: what is wrong, in both languages (no preferences are read, so the player's
/// language is not known), and a button that ends it. Enter, Space or Escape end it too.
/// </summary>
internal static class DataFolderInUseScene
{
    public const string Name = "DataFolderInUse";

    public static string Message(string folder) =>
        $"Tempo Tower is already running on this data folder:\n{folder}\n\nClose the other copy first.\n\nTempo Tower はすでに起動しています。\nもう一方を閉じてください。";

    public static void Register(World world, string folder) => world.RegisterScene(Name, w => Build(w, folder));

    private static void Build(World world, string folder)
    {
        var canvas = Canvas("Canvas");
        var back = Fill(canvas, "Back").AddComponent<Image>();
        back.Color = Color.FromBytes(255, 244, 214);
        var text = Label(canvas, "Message", Message(folder), new Vector2(0, 120), new Vector2(960, 900), 48, Color.FromBytes(60, 44, 36));
        text.Wrap = true;
        Button(canvas, "OkButton", "OK", new Vector2(0, -520), new Vector2(360, 130), Color.FromBytes(92, 176, 96), world.RequestQuit, 60).IsMain = true;
        canvas.AddComponent<QuitOnKey>();
    }

    private sealed class QuitOnKey : Behaviour
    {
        protected override void Update()
        {
            var input = GameObject.World.Input;
            if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Escape)) GameObject.World.RequestQuit();
        }
    }
}

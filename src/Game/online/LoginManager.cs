using TempoTower.Runtime;
using TempoTower.Runtime.Backend;

namespace TempoTower.Game.Online;

/// <summary>
/// The stage-select screen's side of the account: starts the log-in, opens the nickname window
/// when no nickname is stored on the device, registers a typed nickname, and logs out at quit.
/// </summary>
public sealed class LoginManager : Behaviour
{
    public const string NicknameWindowPath = "StageSelect/Canvas/RankingName";
    public const string TypedNicknamePath = "RankingNameInput/Text";

    public void Login()
    {
        Log.Debug("Start Login");
        UserAuth.Instance?.AnonymousLogin();
        // Ranking saves a quit left waiting for their replays' verdicts are asked after now.
        TempoTower.Game.Replay.VerifiedRankingSave.Resume(GameObject.World);
        var nickname = Prefs.GetString(UserAuth.NicknameKey);
        Log.Debug(nickname);
        if (nickname.Length == 0) GameObject.Find(NicknameWindowPath)?.SetActive(true);
    }

    /// <summary>Stores the typed nickname on the device first, whatever the backend then says, and registers it.</summary>
    public void setName()
    {
        var label = GameObject.Find(TypedNicknamePath);
        if (label is null) return;
        var nickname = label.GetComponent<Text>()?.Content ?? label.GetComponent<InputField>()?.Content ?? "";
        Log.Debug(nickname);
        Prefs.SetString(UserAuth.NicknameKey, nickname);
        UserAuth.Instance?.registNickName(nickname);
    }

    /// <summary>How long the quitting game waits for the log-out to go out before the process ends.</summary>
    public const float QuitLogoutWaitSeconds = 2f;

    protected override void OnApplicationQuit()
    {
        // Null once the game has begun to quit and the account object went first: then nothing is sent.
        var auth = UserAuth.Instance;
        if (auth is null) return;
        auth.Logout();
        // The host ends the process right after the quit; give the request its moment, but never hang the exit.
        BackendClient.For(GameObject.World).WaitForIdle(TimeSpan.FromSeconds(QuitLogoutWaitSeconds));
    }
}

using System.Collections;
using System.Security.Cryptography;
using TempoTower.Runtime;
using TempoTower.Runtime.Backend;

namespace TempoTower.Game.Online;

/// <summary>
/// The device's account on the player backend. The user name is the account identifier; the
/// password is a random secret this installation made once and keeps in the preference store,
/// never shown or logged. Logs in (signing up on "E401002"), registers and changes the nickname,
/// fills the ranking screen and logs out. Every outcome arrives later on the main thread.
/// </summary>
public sealed class UserAuth : SingletonBehaviour<UserAuth>
{
    /// <summary>Preference key of the installation's account secret.</summary>
    public const string SecretKey = "account_secret";
    public const string NicknameKey = "usernickname";
    public const string NicknameField = "nickname";
    public const string WrongCredentials = "E401002";

    /// <summary>Log-in attempts in a row after errors other than "E401002"; the pause doubles each time.</summary>
    public const int MaxLoginAttempts = 3;
    public const float FirstRetryPauseSeconds = 1f;

    private const int SecretLength = 15;
    private const string SecretAlphabet = "abcdefghijklmnopqrstuvwxyz0123456789";

    private string? currentPlayerName;

    /// <summary>
    /// The account password: this installation's own secret. Every account used to share one built-in
    /// password, and with every user name published by the ranking anyone could have logged in as
    /// anyone. The secret is made on first use from a cryptographic source and stored (and flushed)
    /// before any sign-up can carry it, so an account is never made with a password the device loses.
    /// A disk that refuses that first write does not stop the log-in: the secret is in the store and
    /// goes to disk with its next flush, as the identifier does.
    /// </summary>
    private static string PASSWORD
    {
        get
        {
            var prefs = World.Current.Prefs;
            var secret = prefs.GetString(SecretKey, "");
            if (secret.Length > 0) return secret;
            secret = RandomNumberGenerator.GetString(SecretAlphabet, SecretLength);
            prefs.SetString(SecretKey, secret);
            try
            {
                prefs.Save();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error("The account secret could not be written to disk yet: " + ex.Message);
            }
            return secret;
        }
    }

    /// <summary>Starts a log-in; a new account is signed up when none matches.</summary>
    public void AnonymousLogin() => LoginAttempt(1);

    /// <summary>Creates the account: the identifier as user name, the secret as password, readable by all, writable by itself.</summary>
    public void AnonymousSignup()
    {
        var user = new BackendUser
        {
            UserName = AccountIdentifier(),
            Password = PASSWORD,
            Acl = new BackendAcl { PublicReadAccess = true, PublicWriteAccess = false },
        };
        user.SignUpAsync(e =>
        {
            if (e is null) Log.Debug("anonymous signup");
            else Log.Warning("The sign-up failed: " + e);
        });
    }

    /// <summary>After the backend took a nickname (first registration or change): the screens showing it follow.</summary>
    public event Action<string>? NicknameSaved;

    /// <summary>First registration of the nickname; refused when the user already has one.</summary>
    public void registNickName(string nickname)
    {
        var user = BackendUser.CurrentUser;
        if (user is null) return;
        try
        {
            user.Add(NicknameField, nickname ?? "");
        }
        catch (BackendException e)
        {
            Log.Error(e.ToString());
            return;
        }
        user.SaveAsync(e =>
        {
            if (e is not null)
            {
                // The backend kept no nickname, so neither does the local copy: the next try is not refused.
                if (user.TryGetValue(NicknameField, out var held) && Equals(held, nickname ?? "")) user.Remove(NicknameField);
                return;
            }
            Log.Debug("nickname save");
            if (NameInput() is { } field) field.Content = Prefs.GetString(NicknameKey);
            NicknameSaved?.Invoke(nickname ?? "");
        });
    }

    /// <summary>Changes the nickname to the text of "ranking_name_input"; the stored one changes only when the backend took it.</summary>
    public void reRegistNickName()
    {
        var field = NameInput();
        if (field is null) return;
        var nickname = field.Content;
        var user = BackendUser.CurrentUser;
        if (user is null) return;
        Log.Debug(nickname);
        bool had = user.TryGetValue(NicknameField, out var previous);
        user[NicknameField] = nickname;
        user.SaveAsync(e =>
        {
            if (e is not null)
            {
                if (user.TryGetValue(NicknameField, out var held) && Equals(held, nickname))
                {
                    if (had) user[NicknameField] = previous;
                    else user.Remove(NicknameField);
                }
                return;
            }
            Prefs.SetString(NicknameKey, nickname);
            Log.Debug("nickname resave");
            NicknameSaved?.Invoke(nickname);
        });
    }

    /// <summary>Fills the ranking screen: the player's rank and score, the top eight, and the nickname field.</summary>
    public void SetRankingInfo()
    {
        var highScore = new HighScore(0, AccountIdentifier());
        highScore.fetch();
        highScore.RankingList();
        if (NameInput() is { } field) field.Content = Prefs.GetString(NicknameKey);
    }

    public void Logout()
    {
        BackendUser.LogOutAsync(e =>
        {
            if (e is null) Log.Debug("logout");
        });
    }

    /// <summary>The user name of the last successful log-in, or null.</summary>
    public string? currentPlayer() => currentPlayerName;

    private void LoginAttempt(int attempt)
    {
        var userName = AccountIdentifier();
        if (userName.Length == 0)
        {
            // The identity has not started yet (first run, same frame); asking with an empty name is pointless.
            Log.Warning("No account identifier yet; the log-in waits");
            RetryLater(attempt);
            return;
        }
        var highScore = new HighScore(0, userName);
        BackendUser.LogInAsync(userName, PASSWORD, e =>
        {
            // No account yet is what a first start expects: it signs up, nothing is wrong.
            if (e is not null && e.Code == WrongCredentials) Log.Info("No account for this device yet (" + WrongCredentials + "); signing up");
            else if (e is not null) Log.Warning("Log-in: " + e);
            if (e is null)
            {
                Log.Debug("anonymous login");
                highScore.fetch();
                currentPlayerName = userName;
            }
            else if (e.Code == WrongCredentials)
            {
                AnonymousSignup();
                highScore.fetch();
            }
            else
            {
                BackendUser.LogOutAsync(logoutError =>
                {
                    if (logoutError is null) RetryLater(attempt);
                    else Log.Warning("The log-in is given up: the log-out after the failure failed too: " + logoutError);
                });
            }
        });
    }

    private void RetryLater(int attempt)
    {
        if (attempt >= MaxLoginAttempts)
        {
            Log.Warning($"The log-in failed {attempt} times in a row; no more attempts until the next log-in is asked for");
            return;
        }
        if (!IsActiveAndEnabled)
        {
            Log.Warning("The log-in is not retried: the account object is gone");
            return;
        }
        StartCoroutine(RetryAfter(FirstRetryPauseSeconds * (1 << (attempt - 1)), attempt + 1));
    }

    private IEnumerator RetryAfter(float seconds, int attempt)
    {
        yield return new WaitForSeconds(seconds);
        LoginAttempt(attempt);
    }

    private static InputField? NameInput() => GameObject.Find("ranking_name_input")?.GetComponent<InputField>();

    // The one place that knows where the account identifier comes from.
    private static string AccountIdentifier() => UUIDManager.Instance?.uuid ?? "";
}

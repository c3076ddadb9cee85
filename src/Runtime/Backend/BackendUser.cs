namespace TempoTower.Runtime.Backend;

/// <summary>
/// A user record of the backend: a user name, a password that only goes to the backend, and fields
/// of the game's own ("nickname"). The logged-in user is <see cref="CurrentUser"/>; it is kept in the
/// player's data folder between starts, so a restarted game still knows who it is.
/// </summary>
public sealed class BackendUser : BackendObject
{
    internal const string UserClassName = "user";

    private static readonly HashSet<string> UserReserved = new(StringComparer.Ordinal)
    {
        "userName", "password", "sessionToken", "authData",
    };

    private string? _password;

    public BackendUser() : base(UserClassName) { }

    public string? UserName { get; set; }

    /// <summary>The password for <see cref="SignUpAsync()"/>. It is sent once and then forgotten; nothing reads it back.</summary>
    public string? Password
    {
        set => _password = value;
    }

    internal string? TakePassword()
    {
        var p = _password;
        _password = null;
        return p;
    }

    internal bool HasPassword => !string.IsNullOrEmpty(_password);

    /// <summary>The logged-in user of the current world's backend client, or null.</summary>
    public static BackendUser? CurrentUser => BackendClient.Current.CurrentUser;

    /// <summary>Logs in; on success the user becomes <see cref="CurrentUser"/>. "E401002" means no account matches.</summary>
    public static void LogInAsync(string userName, string password, Action<BackendException?>? callback) =>
        BackendClient.Current.LogIn(userName, password, callback);

    /// <summary>Ends the session of <see cref="CurrentUser"/>; with no one logged in there is nothing to end and it succeeds.</summary>
    public static void LogOutAsync(Action<BackendException?>? callback) => BackendClient.Current.LogOut(callback);

    /// <summary>Creates this user with <see cref="UserName"/>, <see cref="Password"/>, the access rights and the fields set so far.</summary>
    public void SignUpAsync() => SignUpAsync(null);

    public void SignUpAsync(Action<BackendException?>? callback) => BackendClient.Current.SignUp(this, callback);

    private protected override bool IsReservedKey(string key) => UserReserved.Contains(key) || base.IsReservedKey(key);
}

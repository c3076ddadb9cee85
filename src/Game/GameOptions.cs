using TempoTower.Runtime;
using TempoTower.Runtime.Backend;

namespace TempoTower.Game;

/// <summary>
/// The game's own settings, bound from the host's configuration (the world's "Section:Key"
/// texts). The keys are spelled here and nowhere else in the game; the backend's are in
/// <see cref="BackendOptions"/> (the app server's address is shared with it).
/// </summary>
/// <param name="AppServerAddress">"AppServer:BaseAddress": the app server; null for the built-in default.</param>
/// <param name="CipherKey">"AppServer:CipherKey": the payload cipher's key (32 characters).</param>
/// <param name="CipherIV">"AppServer:CipherIV": the payload cipher's IV (32 characters).</param>
/// <param name="AdsGameId">"Ads:GameId": the ad service's game identifier.</param>
/// <param name="MenuTab">"Menu:Tab": the menu tab shown first, e.g. for screenshots.</param>
public sealed record GameOptions(string? AppServerAddress, string CipherKey, string CipherIV, string? AdsGameId, string? MenuTab)
{
    public const string AppServerAddressKey = BackendOptions.AppServerAddressKey;
    public const string CipherKeyKey = "AppServer:CipherKey";
    public const string CipherIVKey = "AppServer:CipherIV";
    public const string AdsGameIdKey = "Ads:GameId";
    public const string MenuTabKey = "Menu:Tab";

    /// <summary>The keys a deployment must give; a missing one is named when the game starts.</summary>
    public static IReadOnlyList<string> RequiredKeys { get; } = [AppServerAddressKey, CipherKeyKey, CipherIVKey, AdsGameIdKey];

    public static GameOptions From(IReadOnlyDictionary<string, string?> settings) => new(
        settings.Setting(AppServerAddressKey),
        settings.Setting(CipherKeyKey) ?? "",
        settings.Setting(CipherIVKey) ?? "",
        settings.Setting(AdsGameIdKey),
        settings.Setting(MenuTabKey));
}

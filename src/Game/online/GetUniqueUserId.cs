using System.Security.Cryptography;
using System.Text;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;
using TempoTower.Game.Stage;

namespace TempoTower.Game.Online;

/// <summary>
/// The device hash: a stable text derived from the device's own identifiers, published in
/// "user_unique_id". It is unrelated to the account identifier of <see cref="UUIDManager"/>.
/// </summary>
public sealed class GetUniqueUserId : Behaviour
{
    public const string AddressFile = "/sys/class/net/wlan0/address";
    private const string NoAddress = "00000000000000000000000000000000";

    /// <summary>How the platform's classes are reached; the desktop's by default.</summary>
    public IAndroidBridge bridge = DesktopAndroidBridge.Instance;

    /// <summary>Returns the device hash and stores it in "user_unique_id".</summary>
    public string GetUniqueId()
    {
        // This host reports a missing device identifier as the empty text.
        var platformId = GameObject.World.Device?.DeviceUniqueIdentifier;
        var id = string.IsNullOrEmpty(platformId) ? generateDeviceUniqueIdentifier(true) : platformId;
        Log.Debug("uid:" + id);
        FsmVariables.GlobalVariables.GetFsmString(GameVariables.UserUniqueId).Value = id;
        return id;
    }

    /// <summary>The MD5 of the telephony id, else the Android ID, else the Wi-Fi address without colons, else 32 zeros.</summary>
    private string generateDeviceUniqueIdentifier(bool oldBehavior)
    {
        string id = "";
        bool failed = false;
        object? activity = null;
        try
        {
            activity = bridge.CurrentActivity;
            var service = bridge.GetStatic(DesktopAndroidBridge.ContextClass, "TELEPHONY_SERVICE");
            var telephony = bridge.Call(activity, "getSystemService", service);
            id = bridge.Call(telephony, "getDeviceId") as string ?? "";
        }
        catch (Exception)
        {
            id = "";
            failed = true;
        }

        if ((!oldBehavior && failed) || (oldBehavior && !failed && id.Length == 0))
        {
            var key = bridge.GetStatic(DesktopAndroidBridge.SecureSettingsClass, "ANDROID_ID");
            var resolver = bridge.Call(activity, "getContentResolver");
            id = bridge.CallStatic(DesktopAndroidBridge.SecureSettingsClass, "getString", resolver, key) as string ?? "";
        }

        if (id.Length == 0)
        {
            string line = NoAddress;
            try
            {
                // A file without any line keeps the zeros, as an unreadable one does.
                line = bridge.ReadFirstLine(AddressFile) ?? NoAddress;
            }
            catch (Exception)
            {
                line = NoAddress;
            }
            id = line.Replace(":", "", StringComparison.Ordinal);
        }
        return getMd5Hash(id);
    }

    /// <summary>Lowercase hexadecimal MD5 of the text's UTF-8 bytes; the empty text for the empty text.</summary>
    private static string getMd5Hash(string input)
    {
        if (input.Length == 0) return "";
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(input)));
    }

    internal string DeviceHashForTest(bool oldBehavior) => generateDeviceUniqueIdentifier(oldBehavior);

    internal static string Md5ForTest(string input) => getMd5Hash(input);
}

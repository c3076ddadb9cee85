namespace TempoTower.Game.Online;

/// <summary>
/// The platform bridge of the desktop: it answers like a device without telephony. The
/// telephony query raises an error, there is no Android ID, and the network address file is
/// read from the real file system.
/// </summary>
public sealed class DesktopAndroidBridge : IAndroidBridge
{
    public const string ContextClass = "android.content.Context";
    public const string SecureSettingsClass = "android.provider.Settings$Secure";

    public static DesktopAndroidBridge Instance { get; } = new();

    private sealed class Activity;
    private sealed class TelephonyManager;
    private sealed class ContentResolver;

    private readonly Activity _activity = new();

    public object? CurrentActivity => _activity;

    public object? GetStatic(string className, string fieldName) => (className, fieldName) switch
    {
        (ContextClass, "TELEPHONY_SERVICE") => "phone",
        (SecureSettingsClass, "ANDROID_ID") => "android_id",
        _ => throw new MissingFieldException(className, fieldName),
    };

    public object? Call(object? target, string methodName, params object?[] args) => (target, methodName) switch
    {
        (Activity, "getSystemService") when args is ["phone"] => new TelephonyManager(),
        (Activity, "getSystemService") => null,
        (Activity, "getContentResolver") => new ContentResolver(),
        (TelephonyManager, "getDeviceId") => throw new InvalidOperationException("This device has no telephony."),
        _ => throw new MissingMethodException(target?.GetType().Name ?? "null", methodName),
    };

    public object? CallStatic(string className, string methodName, params object?[] args) => (className, methodName) switch
    {
        // A desktop has no secure settings store, so no Android ID.
        (SecureSettingsClass, "getString") => null,
        _ => throw new MissingMethodException(className, methodName),
    };

    public string? ReadFirstLine(string path)
    {
        using var reader = new StreamReader(path);
        return reader.ReadLine();
    }
}

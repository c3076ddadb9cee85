namespace TempoTower.Runtime;

/// <summary>What the game may know about the machine it runs on.</summary>
public interface IDeviceInfo
{
    string OperatingSystem { get; }
    string ProcessorType { get; }
    int ProcessorCount { get; }
    /// <summary>Installed memory in MB.</summary>
    int SystemMemorySize { get; }
    string DeviceName { get; }
    string DeviceModel { get; }
    /// <summary>"Desktop" on this host.</summary>
    string DeviceType { get; }
    /// <summary>A stable identifier of this machine, or the empty text where none can be had.</summary>
    string DeviceUniqueIdentifier { get; }
    /// <summary>The user's locale as the system names it ("ja_JP.UTF-8", "en-GB"), or the empty text where none is set.</summary>
    string Locale => "";
}

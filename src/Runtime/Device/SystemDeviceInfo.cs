using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace TempoTower.Runtime;

/// <summary>
/// What the operating system tells about this machine. Values are read once and kept.
/// The unique identifier is a hash of the OS's machine id (/etc/machine-id on Linux, the
/// MachineGuid on Windows), never the id itself: the machine id is meant to stay on the
/// machine, and a hash still lets the servers tell one device from another.
/// </summary>
public sealed class SystemDeviceInfo : IDeviceInfo
{
    private static readonly string[] MachineIdFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];
    private readonly Lazy<string> _processor;
    private readonly Lazy<int> _memory;
    private readonly Lazy<string> _model;
    private readonly Lazy<string> _uniqueId;

    public SystemDeviceInfo() : this(MachineIdFiles) { }

    /// <summary>Reads the machine id from the first of <paramref name="machineIdFiles"/> that has one (Linux and other Unix).</summary>
    internal SystemDeviceInfo(IReadOnlyList<string> machineIdFiles)
    {
        _processor = new Lazy<string>(ReadProcessorType);
        _memory = new Lazy<int>(ReadMemoryMb);
        _model = new Lazy<string>(ReadModel);
        _uniqueId = new Lazy<string>(() => ReadUniqueId(machineIdFiles));
    }

    public string OperatingSystem => RuntimeInformation.OSDescription;
    public string ProcessorType => _processor.Value;
    public int ProcessorCount => Environment.ProcessorCount;
    public int SystemMemorySize => _memory.Value;
    public string DeviceName => Environment.MachineName;
    public string DeviceModel => _model.Value;
    public string DeviceType => "Desktop";
    public string DeviceUniqueIdentifier => _uniqueId.Value;
    public string Locale => ReadLocale(Environment.GetEnvironmentVariable, CultureInfo.CurrentUICulture.Name);

    private static readonly string[] LocaleVariables = ["LC_ALL", "LC_MESSAGES", "LANG"];

    /// <summary>
    /// The locale as POSIX reads it: the first of LC_ALL, LC_MESSAGES and LANG that is set. A
    /// system without them (Windows) has its user interface culture instead.
    /// </summary>
    internal static string ReadLocale(Func<string, string?> environment, string uiCulture)
    {
        foreach (var name in LocaleVariables)
            if (environment(name) is { } value && !string.IsNullOrWhiteSpace(value)) return value.Trim();
        return uiCulture;
    }

    /// <summary>The published form of a machine id: hex SHA-256 of the id with this game's own prefix, so it matches no other program's hash.</summary>
    internal static string HashMachineId(string machineId)
    {
        var bytes = SHA256.HashData(Encoding.UTF8.GetBytes("tempo-tower-device:" + machineId.Trim().ToLowerInvariant()));
        return Convert.ToHexStringLower(bytes);
    }

    private static string ReadUniqueId(IReadOnlyList<string> machineIdFiles)
    {
        try
        {
            if (System.OperatingSystem.IsWindows())
            {
                using var key = Microsoft.Win32.Registry.LocalMachine.OpenSubKey(@"SOFTWARE\Microsoft\Cryptography");
                return key?.GetValue("MachineGuid") is string guid && guid.Trim().Length > 0 ? HashMachineId(guid) : "";
            }
            foreach (var file in machineIdFiles)
            {
                if (!File.Exists(file)) continue;
                var id = File.ReadAllText(file).Trim();
                // systemd writes "uninitialized" before the first boot has finished; that is no id.
                if (id.Length > 0 && id != "uninitialized") return HashMachineId(id);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.SecurityException) { }
        return "";
    }

    private static string ReadProcessorType()
    {
        if (System.OperatingSystem.IsLinux())
        {
            var name = ReadKeyedLine("/proc/cpuinfo", "model name", ':')
                       ?? ReadKeyedLine("/proc/cpuinfo", "Hardware", ':')
                       ?? ReadKeyedLine("/proc/cpuinfo", "Processor", ':');
            if (!string.IsNullOrWhiteSpace(name)) return name;
        }
        if (System.OperatingSystem.IsWindows())
        {
            var id = Environment.GetEnvironmentVariable("PROCESSOR_IDENTIFIER");
            if (!string.IsNullOrWhiteSpace(id)) return id.Trim();
        }
        return RuntimeInformation.ProcessArchitecture.ToString();
    }

    private static int ReadMemoryMb()
    {
        if (System.OperatingSystem.IsLinux())
        {
            var total = ReadKeyedLine("/proc/meminfo", "MemTotal", ':');
            if (total is not null)
            {
                var digits = total.Split(' ', StringSplitOptions.RemoveEmptyEntries)[0];
                if (long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var kb)) return (int)(kb / 1024);
            }
        }
        // Elsewhere the runtime's view of physical memory is the best portable figure.
        return (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    }

    private static string ReadModel()
    {
        if (System.OperatingSystem.IsLinux())
        {
            var vendor = ReadFirstLine("/sys/devices/virtual/dmi/id/sys_vendor");
            var product = ReadFirstLine("/sys/devices/virtual/dmi/id/product_name");
            var model = string.Join(' ', new[] { vendor, product }.Where(s => !string.IsNullOrWhiteSpace(s)));
            if (model.Length > 0) return model;
            var board = ReadFirstLine("/proc/device-tree/model")?.TrimEnd('\0');
            if (!string.IsNullOrWhiteSpace(board)) return board;
        }
        return "Unknown";
    }

    private static string? ReadFirstLine(string file)
    {
        try
        {
            if (!File.Exists(file)) return null;
            using var reader = new StreamReader(file);
            return reader.ReadLine()?.Trim();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    private static string? ReadKeyedLine(string file, string key, char separator)
    {
        try
        {
            if (!File.Exists(file)) return null;
            foreach (var line in File.ReadLines(file))
            {
                int at = line.IndexOf(separator);
                if (at <= 0 || !line.AsSpan(0, at).Trim().SequenceEqual(key)) continue;
                return line[(at + 1)..].Trim();
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return null;
    }
}

/*
 * Checks SystemDeviceInfo through what a caller can read from it. The identifier tests pass in a
 * list with one machine-id path inside a temporary folder, so they control the source and can
 * rewrite it between two instances. The remaining tests compare the general figures with the
 * running machine and feed the locale lookup from a dictionary.
 */
using TempoTower.Runtime.Tests.Prefs;

namespace TempoTower.Runtime.Tests.Device;

public class SystemDeviceInfoTests : IDisposable
{
    private readonly TempFolder _dir = new("tempo-device");

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void The_identifier_is_a_stable_hash_of_the_machine_id_never_the_id_itself()
    {
        // On Windows the test ends here and passes without asserting anything, because the
        // identifier is only checked where it comes from a file.
        if (OperatingSystem.IsWindows()) return;
        const string machineId = "0123456789abcdef0123456789abcdef";
        var file = _dir.File("machine-id");
        File.WriteAllText(file, machineId + "\n");
        var id = new SystemDeviceInfo([file]).DeviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{64}$", id);
        // The pattern above would also accept a longer id passed through as hex, so this rules out
        // the raw id showing up inside the result.
        Assert.DoesNotContain(machineId, id);
        // A second instance reads the file again, so the match cannot come from a value cached in
        // the first one.
        Assert.Equal(id, new SystemDeviceInfo([file]).DeviceUniqueIdentifier);
        File.WriteAllText(file, "fedcba9876543210fedcba9876543210\n");
        Assert.NotEqual(id, new SystemDeviceInfo([file]).DeviceUniqueIdentifier);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("uninitialized\n")]
    public void Without_a_machine_id_the_identifier_is_empty(string? content)
    {
        if (OperatingSystem.IsWindows()) return;
        var file = _dir.File("machine-id");
        // For null nothing is written to the path; the other rows write an empty text and the word
        // "uninitialized", which must count as no id too.
        if (content is not null) File.WriteAllText(file, content);
        Assert.Equal("", new SystemDeviceInfo([file]).DeviceUniqueIdentifier);
    }

    [Fact]
    public void The_machine_is_described_as_a_desktop_with_real_figures()
    {
        var info = new SystemDeviceInfo();
        Assert.Equal("Desktop", info.DeviceType);
        Assert.False(string.IsNullOrWhiteSpace(info.OperatingSystem));
        Assert.False(string.IsNullOrWhiteSpace(info.ProcessorType));
        Assert.False(string.IsNullOrWhiteSpace(info.DeviceModel));
        Assert.Equal(Environment.ProcessorCount, info.ProcessorCount);
        Assert.InRange(info.SystemMemorySize, 64, int.MaxValue);
        Assert.Equal(Environment.MachineName, info.DeviceName);
    }

    [Theory]
    [InlineData("ja_JP.UTF-8", "en_US.UTF-8", "de_DE.UTF-8", "ja_JP.UTF-8")]
    [InlineData(null, "fr_FR.UTF-8", "de_DE.UTF-8", "fr_FR.UTF-8")]
    [InlineData("", " ", "ja_JP.UTF-8", "ja_JP.UTF-8")]
    [InlineData(null, null, null, "nl-NL")]
    public void The_locale_is_read_as_posix_does_then_from_the_user_interface_culture(string? lcAll, string? lcMessages, string? lang, string expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        // Passing the lookup as a delegate leaves the process environment untouched. The order is
        // LC_ALL, LC_MESSAGES, LANG, then the culture: with "", " " and "ja_JP.UTF-8" the two
        // blank values are passed over and LANG wins, and with three nulls the result is "nl-NL".
        Assert.Equal(expected, SystemDeviceInfo.ReadLocale(n => env.GetValueOrDefault(n), "nl-NL"));
    }
}

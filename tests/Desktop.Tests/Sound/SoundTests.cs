using TempoTower.Testing.Sound;

namespace TempoTower.Desktop.Tests.Sound;

/// <summary>What every recording test asks first.</summary>
internal static class SoundTests
{
    /// <summary>
    /// For a test that needs sound: true when there is a server; false (the test passes without
    /// doing anything) on a machine without one, but a failure when CI is set, where it must be there.
    /// </summary>
    public static bool Require()
    {
        if (SoundServer.Available) return true;
        Assert.True(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")),
            $"CI is set but there is no sound server for the recording tests: {SoundServer.Missing}");
        return false;
    }
}

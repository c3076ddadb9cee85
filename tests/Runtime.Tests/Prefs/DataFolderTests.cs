/*
 * Checks which folder DataFolder.Resolve picks, passing in the environment lookup and home folder
 * so that the real ones play no part.
 */
namespace TempoTower.Runtime.Tests.Prefs;

public class DataFolderTests
{
    [Theory]
    [InlineData("/given/dir", "/xdg", "/given/dir")]
    [InlineData(null, "/xdg", "/xdg/tempo-tower")]
    [InlineData(null, "relative/xdg", "/home/p/.local/share/tempo-tower")]
    [InlineData(null, null, "/home/p/.local/share/tempo-tower")]
    [InlineData("", "", "/home/p/.local/share/tempo-tower")]
    public void The_folder_is_the_switch_else_XDG_else_the_home_share_folder(string? given, string? xdg, string expected)
    {
        if (OperatingSystem.IsWindows()) return;
        // A relative or empty XDG_DATA_HOME counts as unset, and an empty switch as not given.
        var dir = DataFolder.Resolve(given, name => name == "XDG_DATA_HOME" ? xdg : null, "/home/p");
        Assert.Equal(expected, dir);
    }
}

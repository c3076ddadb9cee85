/*
 * Checks that a player's account survives when one of two preference files is lost. Open puts two
 * FilePreferenceStore objects on one folder and joins them in a SplitPreferenceStore, which is
 * told which keys belong to the account. Tests write through the joined store, Close it, change
 * the files on disk and Open again, so what they read has been through the files.
 */
namespace TempoTower.Runtime.Tests.Prefs;

/// <summary>The account kept in a small file of its own beside the main preference file.</summary>
public sealed class SplitPreferenceStoreTests : IDisposable
{
    private const string Account = "account.json";
    private readonly TempFolder _dir = new("tempo-split");

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Both stores share the folder and differ in file name. The tuple also returns the two inner
    /// stores, so that a test can see which file holds a key.
    /// </summary>
    private (FilePreferenceStore Main, FilePreferenceStore Side, SplitPreferenceStore Store) Open()
    {
        var main = new FilePreferenceStore(_dir.Path, flushDelay: TimeSpan.Zero);
        var side = new FilePreferenceStore(_dir.Path, flushDelay: TimeSpan.Zero, fileName: Account);
        return (main, side, new SplitPreferenceStore(main, side, ["uuid", "account_secret"]));
    }

    /// <summary>
    /// Save comes first because it writes through the joined store, which needs both inner stores
    /// still open.
    /// </summary>
    private static void Close((FilePreferenceStore Main, FilePreferenceStore Side, SplitPreferenceStore Store) s)
    {
        s.Store.Save();
        s.Main.Dispose();
        s.Side.Dispose();
    }

    [Theory]
    // The main file damaged with no backup: the account comes back from its own file.
    [InlineData(FilePreferenceStore.FileName)]
    // The account's file damaged (or lost): the main file fills it again.
    [InlineData(Account)]
    public void One_damaged_file_never_loses_the_account(string damaged)
    {
        var first = Open();
        first.Store.SetString("uuid", "player-1");
        first.Store.SetString("account_secret", "s3cret");
        first.Store.SetFloat("sound_volume", 0.4f);
        Close(first);
        // Deletes whatever else starts with the damaged name, so no sibling copy can help and the
        // account has to come from the other file.
        foreach (var f in _dir.Names().Where(n => n.StartsWith(damaged, StringComparison.Ordinal))) File.Delete(_dir.File(f));
        File.WriteAllText(_dir.File(damaged), "{ damaged");

        var second = Open();
        Assert.Equal(("player-1", "s3cret"), (second.Store.GetString("uuid"), second.Store.GetString("account_secret")));
        Close(second);
        var third = Open();
        // The third opening shows that the second one repaired the damaged side: each file now
        // holds the account on its own.
        Assert.Equal(("player-1", "player-1"), (third.Main.GetString("uuid"), third.Side.GetString("uuid")));
        Close(third);
    }

    [Fact]
    public void An_older_main_file_moves_its_account_into_the_new_file_and_other_keys_stay_in_the_main_one()
    {
        using (var main = new FilePreferenceStore(_dir.Path, flushDelay: TimeSpan.Zero))
        {
            main.SetString("uuid", "from-before");
            main.Save();
        }
        var s = Open();
        // No Save has run yet, so opening the joined store is enough to copy the key across.
        Assert.Equal("from-before", s.Side.GetString("uuid"));
        s.Store.SetInt("window_width", 409);
        Assert.False(s.Side.HasKey("window_width"));
        Assert.Equal(409, s.Store.GetInt("window_width"));
        s.Store.DeleteKey("uuid");
        Assert.False(s.Store.HasKey("uuid"));
        Close(s);
        Assert.Contains(Account, _dir.Names());
    }
}

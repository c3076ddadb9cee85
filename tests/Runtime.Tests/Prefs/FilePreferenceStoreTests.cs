/*
 * Tests the preference store against real files: values across a reopen, timed and explicit saves,
 * file rights, and recovery from damaged or missing files. Most tests change a store, close it,
 * and open a second one on the same folder to see what reached the disk. The log collects into a
 * list, so a test can demand a certain error or none. Recovery rests on the backup, which holds
 * the save before the last, so those tests save gen 1 and then gen 2 and expect 1 back.
 */
using System.Text;

namespace TempoTower.Runtime.Tests.Prefs;

public class FilePreferenceStoreTests : IDisposable
{
    private readonly TempFolder _dir = new("tempo-prefs");
    private readonly Logger _log = new();
    private readonly CaptureLogSink _lines = new();

    public FilePreferenceStoreTests() => _log.AddSink(_lines);

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// With the default zero delay no timer writes, so a change stays pending until the test saves.
    /// Tests of the timer pass their own delay.
    /// </summary>
    private FilePreferenceStore Open(TimeSpan? delay = null) => new(_dir.Path, _log, delay ?? TimeSpan.Zero);

    private string MainFile => _dir.File(FilePreferenceStore.FileName);

    [Fact]
    public void Values_of_every_kind_survive_a_reopen()
    {
        using (var store = Open())
        {
            store.SetInt("current_highscore", -12345);
            store.SetFloat("SOUND_VOLUME", 0.1f);
            // JSON numbers have no form for NaN or infinity, so these two values need a form of
            // their own in the file.
            store.SetFloat("nan", float.NaN);
            store.SetFloat("inf", float.NegativeInfinity);
            store.SetString("usernickname", "ななし \"quoted\"\n\\ 😀");
            store.SetString("uuid", "");
            store.SetString("deleted", "x");
            store.DeleteKey("deleted");
            store.Save();
        }
        using var again = Open();
        Assert.Equal(-12345, again.GetInt("current_highscore"));
        Assert.Equal(0.1f, again.GetFloat("SOUND_VOLUME"));
        Assert.True(float.IsNaN(again.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, again.GetFloat("inf"));
        Assert.Equal("ななし \"quoted\"\n\\ 😀", again.GetString("usernickname"));
        Assert.True(again.HasKey("uuid"));
        // The default differs from the stored text, so an empty value is told apart from a missing
        // key.
        Assert.Equal("", again.GetString("uuid", "absent"));
        Assert.False(again.HasKey("deleted"));
        Assert.Empty(_lines.Lines);
    }

    [Theory]
    [InlineData(0xD83D)] // half of an emoji, as a cut-off text can leave
    [InlineData(0xDC00)]
    [InlineData(0x0000)]
    [InlineData(0x2028)]
    public void Odd_texts_never_stop_a_flush(int odd)
    {
        // The code unit comes in as a number because attribute strings are stored as UTF-8, which
        // cannot hold half a pair.
        var text = "a" + (char)odd + "b";
        using (var store = Open())
        {
            store.SetString("usernickname", text);
            // A second, plain value shows that the odd text does not spoil the rest of the file.
            store.SetInt("gen", 1);
            store.Save();
        }
        using var again = Open();
        Assert.Equal(1, again.GetInt("gen"));
        // UTF-8 has no form for half a pair: it comes back as the replacement character, and the
        // flush itself never fails over it.
        var expected = char.IsSurrogate((char)odd) ? "a\uFFFDb" : text;
        Assert.Equal(expected, again.GetString("usernickname"));
        Assert.Empty(_lines.Lines);
    }

    [Fact]
    public void Reads_give_the_default_for_absent_keys_and_for_a_key_of_another_kind()
    {
        using var store = Open();
        store.SetString("n", "3");
        // The text "3" is not converted; a key of another kind reads as if it were absent.
        Assert.Equal(7, store.GetInt("n", 7));
        Assert.Equal(0, store.GetInt("n"));
        Assert.Equal(2.5f, store.GetFloat("missing", 2.5f));
        Assert.Equal("dflt", store.GetString("missing", "dflt"));
        store.SetInt("n", 3); // another kind replaces the value
        Assert.Equal(3, store.GetInt("n"));
        // The text is gone, not hidden behind the number: a key holds one kind at a time.
        Assert.Equal("", store.GetString("n"));
    }

    [Fact]
    public void Changes_stay_in_memory_until_saved_and_delete_all_reaches_disk()
    {
        using (var store = Open())
        {
            store.SetInt("a", 1);
            Assert.False(File.Exists(MainFile));
            Assert.True(store.HasPendingChanges);
            store.Save();
            Assert.False(store.HasPendingChanges);
            // Memory is empty at once, but the file still holds the key until the next save.
            store.DeleteAll();
            Assert.False(store.HasKey("a"));
            store.Save();
        }
        using var again = Open();
        Assert.False(again.HasKey("a"));
    }

    [Fact]
    public void The_timer_flushes_a_change_without_an_explicit_save()
    {
        using var store = Open(TimeSpan.FromMilliseconds(50));
        store.SetString("uuid", "abc");
        // Polls with a limit of ten seconds, so a timer that never fires fails the assert below
        // instead of hanging the run.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (store.HasPendingChanges && DateTime.UtcNow < until) Thread.Sleep(10);
        Assert.False(store.HasPendingChanges);
        // Reads through a second store while the first is still open, so the value can only come
        // from the timer's flush and not from Dispose.
        using var reader = new FilePreferenceStore(_dir.Path, null, TimeSpan.Zero);
        Assert.Equal("abc", reader.GetString("uuid"));
    }

    [Fact]
    public void Writers_on_many_threads_and_the_timer_lose_nothing()
    {
        // A delay of one millisecond makes timer flushes fall between the writes and explicit
        // saves of the eight threads.
        using (var store = Open(TimeSpan.FromMilliseconds(1)))
        {
            Parallel.For(0, 8, t =>
            {
                for (int i = 0; i < 300; i++)
                {
                    store.SetInt($"t{t}", i);
                    // Ten keys per thread are written over and over; the last write to the one
                    // ending in 9 is at i = 299, which is the value checked below.
                    store.SetString($"s{t}-{i % 10}", $"{t}:{i}");
                    if (i % 50 == 0) store.Save();
                }
            });
        } // Dispose writes what the timer has not
        using var again = Open();
        for (int t = 0; t < 8; t++)
        {
            Assert.Equal(299, again.GetInt($"t{t}"));
            Assert.Equal($"{t}:299", again.GetString($"s{t}-9"));
        }
        Assert.Empty(_lines.Lines);
    }

    [Fact]
    public void World_quit_flushes_the_store()
    {
        var world = World.CreateCurrent();
        // With a delay of an hour the timer cannot be what writes the value.
        var store = Open(TimeSpan.FromHours(1));
        world.Prefs = store;
        Runtime.Prefs.SetInt("gold", 5);
        world.Quit();
        // Read before the store is disposed, so the flush must have come from Quit.
        using var reader = new FilePreferenceStore(_dir.Path, null, TimeSpan.Zero);
        Assert.Equal(5, reader.GetInt("gold"));
        store.Dispose();
        world.Dispose();
    }

    [Fact]
    public void The_file_and_its_backup_are_private_to_the_player()
    {
        if (OperatingSystem.IsWindows()) return;
        using (var store = Open())
        {
            store.SetString("uuid", "one");
            store.Save();
            store.SetString("uuid", "two");
            // The second save is what creates the backup, so both files exist for the checks
            // below.
            store.Save();
        }
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        Assert.Equal(ownerOnly, File.GetUnixFileMode(MainFile));
        Assert.Equal(ownerOnly, File.GetUnixFileMode(MainFile + ".bak"));
        // The full listing also proves that no temporary file is left behind.
        Assert.Equal(new[] { "prefs.json", "prefs.json.bak" }, _dir.Names());
    }

    [Fact]
    public void A_folder_the_store_creates_is_private_too()
    {
        if (OperatingSystem.IsWindows()) return;
        var nested = Path.Combine(_dir.Path, "fresh");
        // Nothing is saved here, so the folder must be created, with its rights, by the
        // constructor.
        using var store = new FilePreferenceStore(nested, _log, TimeSpan.Zero);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(nested));
    }

    [Fact]
    public void The_backup_holds_the_previous_flush()
    {
        using var store = Open();
        store.SetInt("gen", 1);
        store.Save();
        store.SetInt("gen", 2);
        store.Save();
        var backup = PreferenceFile.Parse(File.ReadAllBytes(MainFile + ".bak"));
        Assert.Equal(1, backup["gen"].IntValue);
    }

    /// <summary>
    /// Each entry turns the intact bytes of a file with gen 2 into a damaged one. The changed value
    /// is still valid JSON, 3 in place of 2, so only the checksum can tell; removing the checksum
    /// must not get round that check, and a newer version number is refused as well.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        { "cut in half", b => b[..(b.Length / 2)] },
        { "one value changed", b => Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(b).Replace("\"value\":2", "\"value\":3")) },
        { "zeroed", b => new byte[b.Length] },
        { "empty", _ => [] },
        { "not JSON", _ => "gen=2"u8.ToArray() },
        { "checksum removed", b => Encoding.UTF8.GetBytes(System.Text.RegularExpressions.Regex.Replace(Encoding.UTF8.GetString(b), "\"checksum\":\"[^\"]*\",", "")) },
        { "newer format", b => Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(b).Replace("\"version\":1", "\"version\":2")) },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_set_aside_and_the_last_good_copy_is_used(string what, Func<byte[], byte[]> damage)
    {
        using (var store = Open())
        {
            store.SetInt("gen", 1);
            store.Save();
            store.SetInt("gen", 2);
            store.Save();
        }
        var original = File.ReadAllBytes(MainFile);
        var damaged = damage(original);
        File.WriteAllBytes(MainFile, damaged);

        using (var store = Open())
        {
            // The second save moved gen 1 into the backup, so 1 shows that the backup was used and
            // 2 would mean the damaged file was accepted.
            Assert.Equal(1, store.GetInt("gen"));
            var error = Assert.Single(_lines.Messages(LogLevel.Error));
            Assert.Contains("damaged", error);
            // Nothing is deleted: the damaged bytes sit beside the good copy, under their own name.
            var aside = Assert.Single(_dir.Names(), n => n.StartsWith("prefs.json.damaged-", StringComparison.Ordinal));
            // Compares the bytes, so the file kept aside is exactly what was found and not a
            // rewritten form.
            Assert.Equal(damaged, File.ReadAllBytes(_dir.File(aside)));
            Assert.True(store.HasPendingChanges, what); // the main file is written again from the backup
            Assert.Null(store.LostAtStart); // nothing the player needs to hear of
            store.Save();
        }
        // Drops the expected error, so the last check sees only what the third open logs.
        _lines.Clear();
        using var third = Open();
        // The value is still 1, now from the main file that the save above wrote again.
        Assert.Equal(1, third.GetInt("gen"));
        Assert.Empty(_lines.Lines);
    }

    [Fact]
    public void When_the_backup_is_damaged_too_both_are_kept_and_the_store_starts_empty()
    {
        File.WriteAllText(MainFile, "{");
        File.WriteAllText(MainFile + ".bak", "}");
        using var store = Open();
        Assert.False(store.HasKey("gen"));
        // One error for each file, and each file is kept under its own name.
        Assert.Equal(2, _lines.Messages(LogLevel.Error).Count());
        Assert.Equal(2, _dir.Names().Count(n => n.Contains(".damaged-", StringComparison.Ordinal)));
        // Opening must not put an empty main file in place of the damaged one; nothing has been
        // saved yet.
        Assert.DoesNotContain("prefs.json", _dir.Names());
        Assert.Contains("backup", store.LostAtStart);
    }

    [Fact]
    public void A_damaged_file_without_a_backup_says_the_settings_were_lost()
    {
        File.WriteAllText(MainFile, "{ not a preference file");
        using (var store = Open())
        {
            Assert.Contains("no backup", store.LostAtStart);
            store.SetInt("gen", 1);
            store.Save();
        }
        // A clean start is no loss.
        using var again = Open();
        // The loss belongs to the open that found it, so the next one, with a good file, reports
        // nothing.
        Assert.Null(again.LostAtStart);
    }

    [Fact]
    public void A_missing_file_with_a_backup_left_uses_the_backup_with_a_warning()
    {
        using (var store = Open())
        {
            store.SetInt("gen", 1);
            store.Save();
            store.SetInt("gen", 2);
            store.Save();
        }
        // Only the backup with gen 1 is left. A missing file is not a damaged one, so this gives a
        // warning and no error.
        File.Delete(MainFile);
        using var again = Open();
        Assert.Equal(1, again.GetInt("gen"));
        Assert.Single(_lines.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_temp_file_left_by_a_killed_flush_is_ignored_and_replaced()
    {
        using (var store = Open())
        {
            store.SetInt("gen", 1);
            store.Save();
        }
        // Stands for a flush that was cut off before its temporary file took the main file's
        // place.
        File.WriteAllText(MainFile + ".tmp", "{\"half\":");
        using (var store = Open())
        {
            Assert.Equal(1, store.GetInt("gen"));
            store.SetInt("gen", 2);
            store.Save();
        }
        // The save has to write over the leftover and then move it away, without a word in the
        // log.
        Assert.DoesNotContain("prefs.json.tmp", _dir.Names());
        Assert.Empty(_lines.Lines);
    }

    [Fact]
    public void A_failed_save_throws_and_keeps_the_changes_pending()
    {
        if (OperatingSystem.IsWindows() || Environment.UserName == "root") return; // root writes anywhere
        using var store = Open();
        store.SetInt("gen", 1);
        // Takes away the right to write in the folder, so the flush cannot create or rename files
        // there, while reading still works.
        File.SetUnixFileMode(_dir.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            Assert.ThrowsAny<IOException>(store.Save);
            // A failed save must not mark the changes as written, or the later retry would skip
            // them.
            Assert.True(store.HasPendingChanges);
        }
        finally
        {
            // Runs even when an assert fails, because Dispose could not empty the folder without
            // write access.
            File.SetUnixFileMode(_dir.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        // The same store saves once the folder is writable again, with no need to set the value a
        // second time.
        store.Save();
        Assert.False(store.HasPendingChanges);
    }

    [Fact]
    public void Files_hold_tagged_kinds_in_a_versioned_document()
    {
        using (var store = Open())
        {
            store.SetInt("i", 3);
            store.SetString("s", "3");
            store.Save();
        }
        var text = File.ReadAllText(MainFile);
        // Pins the order of the header fields as well as their values, so a change to the layout
        // shows up here.
        Assert.StartsWith("{\"format\":\"tempo-tower-prefs\",\"version\":1,\"checksum\":\"sha256:", text);
        Assert.Contains("\"i\":{\"kind\":\"int\",\"value\":3}", text);
        // The number 3 and the text "3" differ by their kind tag, which is what lets a read of the
        // wrong kind fall back to its default.
        Assert.Contains("\"s\":{\"kind\":\"text\",\"value\":\"3\"}", text);
    }
}

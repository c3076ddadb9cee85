/*
 * Checks when LocalServices.StartIfNeeded starts a server for the game on the loopback address,
 * and what that server leaves on disk. The call takes a World, whose DataDirectory receives the
 * database, and a settings dictionary that it both reads and fills in. It returns a disposable
 * when it has started something and null when it has not.
 */
using TempoTower.Desktop.Hosting;
using TempoTower.Runtime;
using TempoTower.Wire;

namespace TempoTower.Desktop.Tests;

public sealed class LocalServicesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so one case's database is not seen by the
    /// next.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tempo-local-").FullName;

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failure, so an IOException
        // here is dropped and the folder may stay behind.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The same pair goes to the server through the settings and to Encrypt in the test; if the two
    /// differed, the server could not read the request.
    /// </summary>
    private const string Key = "TempoTowerDevelopmentKey-0000001";
    private const string Iv = "TempoTowerDevelopmentIV--0000001";

    [Fact]
    public async Task Without_an_address_the_game_serves_itself_and_points_its_settings_there()
    {
        using var world = new World { DataDirectory = _dir };
        var settings = new Dictionary<string, string?> { ["AppServer:CipherKey"] = Key, ["AppServer:CipherIV"] = Iv };

        // The block ends before the files are listed, so their modes are checked after the
        // services have been disposed.
        using (var services = LocalServices.StartIfNeeded(world, settings))
        {
            Assert.NotNull(services);
            var address = settings["AppServer:BaseAddress"]!;
            Assert.StartsWith("http://127.0.0.1:", address);
            Assert.Equal(address + "/backend", settings["Backend:BaseAddress"]);

            using var http = new HttpClient();
            var form = new FormUrlEncodedContent([new("encrypt_data", Rj256Cipher.Encrypt(Key, Iv, WireJson.Serialize(new MakeUserData())))]);
            var reply = await http.PostAsync(address + "/getinfo", form);
            Assert.True(reply.IsSuccessStatusCode);
            Assert.Equal(36, GetInfoReply.Decode(await reply.Content.ReadAsByteArrayAsync()).uid.Length);
        }
        // The trailing wildcard also takes in files SQLite may keep beside the database, such as
        // those ending in -wal or -shm.
        var files = Directory.GetFiles(_dir, "*.db*");
        Assert.NotEmpty(files);
        // The player's database is the player's alone, like every file of the data folder.
        if (!OperatingSystem.IsWindows())
            foreach (var file in files) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
    }

    [Fact]
    public void A_database_left_readable_by_others_is_made_the_players_alone()
    {
        // File.SetUnixFileMode throws on Windows, so the test ends there without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        var db = Path.Combine(_dir, TempoTower.Server.Hosting.ServerStartOptions.SqliteFileName);
        // The file exists before the start, with mode 0644 set below; starting must narrow it to
        // 0600 rather than keep the mode it finds.
        File.WriteAllBytes(db, []);
        File.SetUnixFileMode(db, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        using var world = new World { DataDirectory = _dir };
        var settings = new Dictionary<string, string?> { ["AppServer:CipherKey"] = Key, ["AppServer:CipherIV"] = Iv };
        using (var services = LocalServices.StartIfNeeded(world, settings)) Assert.NotNull(services);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(db));
    }

    /// <summary>
    /// The first row has a key but also an address, the second has no address but lacks the key.
    /// Either is enough for a null result, and the address must be left as it was.
    /// </summary>
    [Theory]
    [InlineData("http://example.invalid:8000", Key)]
    [InlineData("", null)]
    public void A_configured_address_or_a_missing_key_starts_nothing(string address, string? key)
    {
        using var world = new World { DataDirectory = _dir };
        var settings = new Dictionary<string, string?> { ["AppServer:BaseAddress"] = address, ["AppServer:CipherKey"] = key, ["AppServer:CipherIV"] = Iv };

        Assert.Null(LocalServices.StartIfNeeded(world, settings));
        Assert.Equal(address, settings["AppServer:BaseAddress"]);
    }
}

/*
 * Checks two identifiers: the device hash made by GetUniqueUserId and the account identifier kept
 * by UUIDManager. The hash tests put a FakeBridge in place of the platform, choose what each
 * source answers, and compare the result with a known MD5. The account tests run several worlds
 * one after another over one preference store, which plays the part of storage that survives a
 * restart. A world has to be current before a GameObject is made, and UUIDManager has no
 * identifier until the world has stepped.
 */
using System.Security.Cryptography;
using System.Text;
using TempoTower.Game.Online;
using TempoTower.Runtime;

namespace TempoTower.Game.Tests.Online;

/// <summary>
/// Expected hashes come from the local Md5 helper or from constants, so the script's own hashing is
/// not used to check itself.
/// </summary>
public class DeviceIdentityTests
{
    /// <summary>A platform bridge whose every answer the test chooses.</summary>
    private sealed class FakeBridge : IAndroidBridge
    {
        /// <summary>
        /// A delegate rather than a value, so a case can also make the query throw at the moment
        /// the script asks.
        /// </summary>
        public Func<object?> DeviceId = () => null;
        public string? AndroidId;
        /// <summary>
        /// Throws unless a test replaces it, which stands for a device with no address file.
        /// </summary>
        public Func<string?> AddressLine = () => throw new IOException("no such file");
        /// <summary>
        /// Filled in call order; static fields are prefixed "static " and file reads "read ", so a
        /// test can check which sources were asked and with what path.
        /// </summary>
        public readonly List<string> Calls = new();

        public object? CurrentActivity => "activity";

        public object? GetStatic(string className, string fieldName)
        {
            Calls.Add("static " + fieldName);
            // Any field name other than TELEPHONY_SERVICE answers "android_id".
            return fieldName == "TELEPHONY_SERVICE" ? "phone" : "android_id";
        }

        public object? Call(object? target, string methodName, params object?[] args)
        {
            Calls.Add(methodName);
            // The DeviceId delegate runs inside this call, so its exception reaches the script as
            // a failed platform call. A method name not listed here fails the same way.
            return methodName switch
            {
                "getSystemService" => "telephony",
                "getDeviceId" => DeviceId(),
                "getContentResolver" => "resolver",
                _ => throw new MissingMethodException(methodName),
            };
        }

        public object? CallStatic(string className, string methodName, params object?[] args)
        {
            Calls.Add(methodName);
            // The class, method and arguments are ignored; null means the device has no Android
            // ID.
            return AndroidId;
        }

        public string? ReadFirstLine(string path)
        {
            Calls.Add("read " + path);
            return AddressLine();
        }
    }

    private static string Md5(string s) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(s)));

    /// <summary>
    /// The hash expected when no source gives an identifier.
    /// </summary>
    private const string ZerosHash = "cd9e459ea708a948d5c2f5a6ca8838cf";

    /// <summary>
    /// Columns: case name, telephony answer, Android ID, address line, old-behaviour flag, expected
    /// hash. With the flag true, an empty or null telephony id leads to the Android ID and a
    /// failing query goes straight to the address file; with it false those two routes are swapped.
    /// Colons are dropped from the address before hashing, so "aa:bb" is hashed as "aabb".
    /// </summary>
    public static TheoryData<string, Func<object?>, string?, Func<string?>, bool, string> Cases => new()
    {
        { "telephony id", () => "356938035643809", "aid", () => "aa:bb", true, Md5("356938035643809") },
        { "empty telephony id leads to the Android ID", () => "", "9774d56d682e549c", () => "aa:bb", true, Md5("9774d56d682e549c") },
        { "missing telephony id leads to the Android ID", () => null, "9774d56d682e549c", () => "aa:bb", true, Md5("9774d56d682e549c") },
        { "a failing telephony query skips the Android ID", () => throw new InvalidOperationException(), "9774d56d682e549c", () => "aa:bb:cc:dd:ee:ff", true, "d6ce01d2e191f83c4396ee41eed4e076" },
        { "no Android ID leads to the address file", () => "", null, () => "aa:bb:cc:dd:ee:ff", true, "d6ce01d2e191f83c4396ee41eed4e076" },
        { "nothing at all hashes 32 zeros", () => throw new InvalidOperationException(), null, () => throw new IOException(), true, ZerosHash },
        { "an empty address file keeps the zeros", () => "", null, () => null, true, ZerosHash },
        { "new behaviour: a failing query asks the Android ID", () => throw new InvalidOperationException(), "aid", () => "aa:bb", false, Md5("aid") },
        { "new behaviour: an empty id goes to the address file", () => "", "aid", () => "aa:bb", false, Md5("aabb") },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_device_hash_follows_the_identifiers_in_order(string _, Func<object?> deviceId, string? androidId, Func<string?> line, bool oldBehavior, string hash)
    {
        // Made first because new GameObject takes no world argument and relies on the current one.
        using var world = World.CreateCurrent();
        var script = new GameObject("Id").AddComponent<GetUniqueUserId>();
        script.bridge = new FakeBridge { DeviceId = deviceId, AndroidId = androidId, AddressLine = line };

        Assert.Equal(hash, script.DeviceHashForTest(oldBehavior));
    }

    [Fact]
    public void The_address_file_is_the_wifi_interface()
    {
        using var world = World.CreateCurrent();
        var bridge = new FakeBridge { DeviceId = () => throw new InvalidOperationException() };
        var script = new GameObject("Id").AddComponent<GetUniqueUserId>();
        script.bridge = bridge;
        // The hash is not looked at, only the calls made on the way. The address read throws as
        // well, and the script has to get past that without an exception.
        script.DeviceHashForTest(true);
        Assert.Contains("read /sys/class/net/wlan0/address", bridge.Calls);
        // Fetching the content resolver is the step before reading the Android ID, so its absence
        // shows that source was skipped.
        Assert.DoesNotContain("getContentResolver", bridge.Calls);
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    public void The_hash_is_lowercase_hex_md5_and_empty_for_empty(string input, string hash) =>
        Assert.Equal(hash, GetUniqueUserId.Md5ForTest(input));

    [Theory]
    [InlineData("platform-id", "platform-id")]
    [InlineData("", ZerosHash)]
    public void The_published_id_is_the_platform_one_or_the_hash(string platformId, string published)
    {
        using var env = new OnlineWorld("http://127.0.0.1:9");
        ((OnlineWorld.FakeDevice)env.World.Device!).DeviceUniqueIdentifier = platformId;
        // Declared before GetUniqueId runs, because the published id is read back from this global
        // below.
        env.World.Fsm.Globals.DeclareString("user_unique_id");
        var script = new GameObject("Id").AddComponent<GetUniqueUserId>();
        // The failing query, the missing Android ID and the default failing address read leave
        // nothing to hash, so an empty platform id must end in ZerosHash.
        script.bridge = new FakeBridge { DeviceId = () => throw new InvalidOperationException() };

        Assert.Equal(published, script.GetUniqueId());
        Assert.Equal(published, env.World.Fsm.Globals.GetFsmString("user_unique_id").Value);
        Assert.True(env.Log.Contains(LogLevel.Debug, "uid:" + published));
    }

    [Fact]
    public void The_desktop_bridge_is_a_device_without_telephony()
    {
        var bridge = DesktopAndroidBridge.Instance;
        var service = bridge.GetStatic(DesktopAndroidBridge.ContextClass, "TELEPHONY_SERVICE");
        var telephony = bridge.Call(bridge.CurrentActivity, "getSystemService", service);
        // A throw, not an empty answer, so a desktop run takes the failing-query route of the
        // hash.
        Assert.Throws<InvalidOperationException>(() => bridge.Call(telephony, "getDeviceId"));
        Assert.Null(bridge.CallStatic(DesktopAndroidBridge.SecureSettingsClass, "getString", bridge.Call(bridge.CurrentActivity, "getContentResolver"), "android_id"));
        Assert.ThrowsAny<Exception>(() => bridge.ReadFirstLine("/no/such/file"));
    }

    // ----- the account identifier -----

    [Fact]
    public void A_first_run_makes_and_stores_a_guid_once_started_and_a_restart_reads_it_back()
    {
        // Shared by both worlds below; it is the only thing carried from the first run to the
        // second.
        var store = new MemoryPreferenceStore();
        string first;
        using (var world = World.CreateCurrent())
        {
            world.Prefs = store;
            var manager = new GameObject("Ids").AddComponent<UUIDManager>();
            Assert.Equal("", manager.uuid);                    // not started yet
            Assert.False(store.HasKey("uuid"));

            // The first step starts the component, and only then is the identifier made and
            // stored.
            world.Step(0.02f);
            first = manager.uuid;
            // The form of a random (version 4) GUID: the third group starts with 4 and the fourth
            // with 8, 9, a or b.
            Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", first);
            Assert.Equal(first, store.GetString("uuid"));
        }
        using (var world = World.CreateCurrent())
        {
            world.Prefs = store;
            var log = new CaptureLogSink();
            world.Log.AddSink(log);
            var manager = new GameObject("Ids").AddComponent<UUIDManager>();
            world.Step(0.02f);
            Assert.Equal(first, manager.uuid);
            Assert.True(log.Contains(LogLevel.Debug, "uuid Load"));
            // The log may say that an identifier was loaded but must not show it.
            Assert.DoesNotContain(log.Lines, l => l.Message.Contains(first));
        }
    }

    [Fact]
    public void A_disk_that_refuses_the_first_save_keeps_the_new_identifier_in_the_store()
    {
        using var world = World.CreateCurrent();
        var store = new FailingDiskStore();
        world.Prefs = store;
        var log = new CaptureLogSink();
        world.Log.AddSink(log);
        var manager = new GameObject("Ids").AddComponent<UUIDManager>();

        world.Step(0.02f);

        // One attempt only; the failed save is not repeated within the step.
        Assert.Equal(1, store.Flushes);
        Assert.Equal(36, manager.uuid.Length);
        // The value must be set before the flush is tried, otherwise the exception would leave the
        // store without it.
        Assert.Equal(manager.uuid, store.GetString("uuid"));
        Assert.True(log.Contains(LogLevel.Debug, "uuid Save:"));
        Assert.True(log.Contains(LogLevel.Error, "No space left on device"));
    }

    [Fact]
    public void Delete_keeps_the_identifier_in_memory_until_the_next_run()
    {
        var store = new MemoryPreferenceStore();
        store.SetString("uuid", "from-the-server");
        using (var world = World.CreateCurrent())
        {
            world.Prefs = store;
            var manager = new GameObject("Ids").AddComponent<UUIDManager>();
            world.Step(0.02f);
            Assert.Equal("from-the-server", manager.uuid);   // any non-empty text is taken as it is

            // Removes the stored key but leaves the field alone, so the running game keeps one
            // identity to its end.
            manager.Delete();
            Assert.Equal("from-the-server", manager.uuid);
            Assert.False(store.HasKey("uuid"));
        }
        using (var world = World.CreateCurrent())
        {
            world.Prefs = store;
            var manager = new GameObject("Ids").AddComponent<UUIDManager>();
            world.Step(0.02f);
            // With the key gone, the second run makes a new 36-character GUID.
            Assert.NotEqual("from-the-server", manager.uuid);
            Assert.Equal(36, manager.uuid.Length);
        }
    }

    [Fact]
    public void Each_world_gets_its_own_manager()
    {
        UUIDManager first;
        using (var world = World.CreateCurrent())
        {
            first = UUIDManager.Instance!;
            Assert.Same(first, UUIDManager.Instance);
        }
        using (var world = World.CreateCurrent())
        {
            // The static Instance must not hand back the manager of the disposed world; reading it
            // here makes a new one in the current world.
            var second = UUIDManager.Instance!;
            Assert.NotSame(first, second);
            Assert.Same(world, second.GameObject.World);
            Assert.Equal("UUIDManager (singleton)", second.GameObject.Name);
        }
    }
}

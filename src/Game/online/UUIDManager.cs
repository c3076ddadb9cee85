using TempoTower.Runtime;

namespace TempoTower.Game.Online;

/// <summary>
/// The account identifier: a random GUID made on first run and kept under the preference key
/// "uuid". It is the backend user name and the ranking name; the app-server client sends it with
/// every request and may replace the stored value with the server's (seen from the next run on).
/// </summary>
public sealed class UUIDManager : SingletonBehaviour<UUIDManager>
{
    public const string Key = "uuid";

    private Guid guid;
    private string _uuid = "";

    /// <summary>The identifier; read from the store on first use when one is stored.</summary>
    public string uuid
    {
        get
        {
            if (_uuid.Length == 0 && HasUUID()) Load();
            return _uuid;
        }
        private set => _uuid = value ?? "";
    }

    public bool HasUUID() => Prefs.GetString(Key, "").Length > 0;

    public void Load()
    {
        uuid = Prefs.GetString(Key, "");
        Log.Debug("uuid Load");
    }

    /// <summary>Makes a new identifier in memory; nothing is stored.</summary>
    public void Create()
    {
        guid = Guid.NewGuid();
        uuid = guid.ToString("D");
    }

    /// <summary>Stores the identifier and writes the store to disk at once.</summary>
    public void Save()
    {
        Prefs.SetString(Key, uuid);
        try
        {
            Prefs.Save();
        }
        catch (IOException ex)
        {
            // The identifier is in the store and goes to disk with its next flush; failing here
            // would only lose the rest of the start-up.
            Log.Error("uuid could not be written to disk yet: " + ex.Message);
        }
        Log.Debug("uuid Save:");
    }

    /// <summary>Removes the stored identifier; the one in memory stays until the next run.</summary>
    public void Delete() => Prefs.DeleteKey(Key);

    protected override void Start()
    {
        if (!HasUUID())
        {
            Create();
            Save();
        }
        else
        {
            _ = uuid;
        }
    }
}

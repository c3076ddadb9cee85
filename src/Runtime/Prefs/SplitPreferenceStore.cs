namespace TempoTower.Runtime;

/// <summary>
/// One store over two files: a few keys (the player's account) are kept in a small file of their
/// own as well as in the main one, so a damaged main file never costs the player their identity,
/// and a damaged small file is filled again from the main one. Reads of those keys prefer the
/// small file; writes go to both. Every other key lives in the main file alone. The keys kept
/// apart hold texts.
/// </summary>
public sealed class SplitPreferenceStore : IPreferenceStore
{
    private readonly IPreferenceStore _main;
    private readonly IPreferenceStore _side;
    private readonly HashSet<string> _sideKeys;

    public SplitPreferenceStore(IPreferenceStore main, IPreferenceStore side, IEnumerable<string> sideKeys)
    {
        _main = main ?? throw new ArgumentNullException(nameof(main));
        _side = side ?? throw new ArgumentNullException(nameof(side));
        _sideKeys = new HashSet<string>(sideKeys ?? throw new ArgumentNullException(nameof(sideKeys)), StringComparer.Ordinal);
        // Whichever file still has a key fills the other: an older main file brings the account
        // into the new small file, and a small file lost or damaged is made whole again.
        foreach (var key in _sideKeys)
        {
            if (!_side.HasKey(key) && _main.HasKey(key)) Copy(_main, _side, key);
            else if (_side.HasKey(key) && !Same(key)) Copy(_side, _main, key);
        }
    }

    private bool Same(string key) => _main.HasKey(key) && _main.GetString(key, "\0") == _side.GetString(key, "\0");

    // The keys kept apart are texts (an identifier, a secret).
    private static void Copy(IPreferenceStore from, IPreferenceStore to, string key) => to.SetString(key, from.GetString(key));

    private IPreferenceStore ReadFrom(string key) => _sideKeys.Contains(key) && _side.HasKey(key) ? _side : _main;

    public int GetInt(string key, int defaultValue = 0) => ReadFrom(key).GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => ReadFrom(key).GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => ReadFrom(key).GetString(key, defaultValue);

    public void SetInt(string key, int value)
    {
        _main.SetInt(key, value);
        if (_sideKeys.Contains(key)) _side.SetInt(key, value);
    }

    public void SetFloat(string key, float value)
    {
        _main.SetFloat(key, value);
        if (_sideKeys.Contains(key)) _side.SetFloat(key, value);
    }

    public void SetString(string key, string value)
    {
        _main.SetString(key, value);
        if (_sideKeys.Contains(key)) _side.SetString(key, value);
    }

    public bool HasKey(string key) => _main.HasKey(key) || (_sideKeys.Contains(key) && _side.HasKey(key));

    public void DeleteKey(string key)
    {
        _main.DeleteKey(key);
        if (_sideKeys.Contains(key)) _side.DeleteKey(key);
    }

    public void DeleteAll()
    {
        _main.DeleteAll();
        _side.DeleteAll();
    }

    public void Save()
    {
        _side.Save();
        _main.Save();
    }
}

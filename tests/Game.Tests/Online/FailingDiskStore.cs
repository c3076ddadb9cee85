/*
 * Lets tests see what happens when a preference save fails: reads and writes pass through to a
 * MemoryPreferenceStore, while Save throws an IOException. A value set before the failed Save can
 * therefore still be read afterwards.
 */
using TempoTower.Runtime;

namespace TempoTower.Game.Tests.Online;

/// <summary>A preference store whose disk refuses every explicit write; values are still kept in memory.</summary>
internal sealed class FailingDiskStore : IPreferenceStore
{
    private readonly MemoryPreferenceStore _values = new();

    /// <summary>
    /// Counts attempts, not successes, as every Save fails.
    /// </summary>
    public int Flushes { get; private set; }

    public int GetInt(string key, int defaultValue = 0) => _values.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => _values.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => _values.GetString(key, defaultValue);
    public void SetInt(string key, int value) => _values.SetInt(key, value);
    public void SetFloat(string key, float value) => _values.SetFloat(key, value);
    public void SetString(string key, string value) => _values.SetString(key, value);
    public bool HasKey(string key) => _values.HasKey(key);
    public void DeleteKey(string key) => _values.DeleteKey(key);
    public void DeleteAll() => _values.DeleteAll();

    public void Save()
    {
        // Counted before the throw, so the failed attempt is included.
        Flushes++;
        throw new IOException("No space left on device");
    }
}

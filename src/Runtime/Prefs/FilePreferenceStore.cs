namespace TempoTower.Runtime;

/// <summary>
/// The player's preferences in one file in the data folder (<see cref="PreferenceFile"/> format).
/// Reads and writes work on memory; changes reach disk on <see cref="Save"/>, at quit (the world
/// saves its store), on <see cref="Dispose"/>, at process exit, and by themselves a short while
/// after the last change, from a timer thread, so every member is thread-safe.
///
/// A flush never leaves a half-written file: it writes "prefs.json.tmp" (private to the player
/// from its creation), syncs it, keeps the current file as "prefs.json.bak" and renames the new
/// one over it, then syncs the folder. A process killed at any point leaves the old or the new
/// file whole. A damaged file found at start is moved aside (never deleted) with an error line and
/// the backup is used instead.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore, IDisposable
{
    public const string FileName = "prefs.json";
    public static readonly TimeSpan DefaultFlushDelay = TimeSpan.FromSeconds(2);

    private readonly Dictionary<string, PreferenceValue> _values;
    private readonly object _gate = new();
    private readonly object _flushGate = new();
    private readonly Logger? _log;
    private readonly TimeSpan _flushDelay;
    private readonly Timer _timer;
    private long _version;
    private long _savedVersion;
    private bool _timerArmed;
    private bool _disposed;

    /// <summary>Opens (or starts) the store in <paramref name="directory"/>, creating the folder if needed.</summary>
    /// <param name="directory">The player's data folder.</param>
    /// <param name="log">Where a damaged file or a failed write is reported; none reports nothing.</param>
    /// <param name="flushDelay">How long after a change the store flushes by itself; zero or less turns the timer off.</param>
    /// <param name="fileName">The file's name in the folder; its backup and temporary file are named after it.</param>
    public FilePreferenceStore(string directory, Logger? log = null, TimeSpan? flushDelay = null, string fileName = FileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        Directory = Path.GetFullPath(directory);
        FilePath = Path.Combine(Directory, fileName);
        BackupPath = FilePath + ".bak";
        TempPath = FilePath + ".tmp";
        _log = log;
        _flushDelay = flushDelay ?? DefaultFlushDelay;
        DataFolder.Ensure(Directory);
        _values = LoadAtStart();
        _timer = new Timer(static s => ((FilePreferenceStore)s!).OnTimer(), this, Timeout.Infinite, Timeout.Infinite);
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
        // A store restored from its backup writes the main file again soon, so the damage does not linger.
        if (_version != _savedVersion) ArmTimer();
    }

    public string Directory { get; }
    public string FilePath { get; }

    /// <summary>
    /// Set when the store had to start empty although a file was there: the file was damaged and
    /// no good backup was left. The player has lost their settings and should be told; null otherwise.
    /// </summary>
    public string? LostAtStart { get; private set; }
    public string BackupPath { get; }
    private string TempPath { get; }

    /// <summary>True while some change has not reached disk yet.</summary>
    public bool HasPendingChanges
    {
        get { lock (_gate) return _version != _savedVersion; }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Int ? v.IntValue : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Float ? v.FloatValue : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Text ? v.TextValue ?? "" : defaultValue;
    }

    public void SetInt(string key, int value) => Put(key, PreferenceValue.Of(value));
    public void SetFloat(string key, float value) => Put(key, PreferenceValue.Of(value));
    public void SetString(string key, string value) => Put(key, PreferenceValue.Of(value ?? ""));

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (!_values.Remove(key)) return;
            _version++;
        }
        ArmTimer();
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count == 0) return;
            _values.Clear();
            _version++;
        }
        ArmTimer();
    }

    /// <summary>Writes pending changes to disk now. Throws <see cref="IOException"/> when the file cannot be written; the changes stay pending.</summary>
    public void Save() => Flush();

    /// <summary>Stops the timer and writes what is pending; a failure here is logged, not thrown.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
        }
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        using (var done = new ManualResetEvent(false))
        {
            // Wait for a timer flush that may be running, so the last write below is really the last.
            if (_timer.Dispose(done)) done.WaitOne();
        }
        FlushLogged("when the store was closed");
    }

    private void Put(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            // Scripts often store the same value again and again; that needs no write.
            if (_values.TryGetValue(key, out var old) && SameValue(old, value)) return;
            _values[key] = value;
            _version++;
        }
        ArmTimer();
    }

    private static bool SameValue(PreferenceValue a, PreferenceValue b) => a.Kind == b.Kind && a.Kind switch
    {
        PreferenceKind.Int => a.IntValue == b.IntValue,
        PreferenceKind.Float => BitConverter.SingleToInt32Bits(a.FloatValue) == BitConverter.SingleToInt32Bits(b.FloatValue),
        _ => string.Equals(a.TextValue, b.TextValue, StringComparison.Ordinal),
    };

    private void ArmTimer()
    {
        if (_flushDelay <= TimeSpan.Zero) return;
        lock (_gate)
        {
            if (_timerArmed || _disposed) return;
            _timerArmed = true;
            _timer.Change(_flushDelay, Timeout.InfiniteTimeSpan);
        }
    }

    private void OnTimer()
    {
        lock (_gate) _timerArmed = false;
        FlushLogged("after a change");
    }

    private void OnProcessExit(object? sender, EventArgs e) => FlushLogged("at exit");

    private void FlushLogged(string when)
    {
        try { Flush(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log?.Error($"Preferences could not be saved {when}: {ex.Message}");
        }
    }

    private void Flush()
    {
        lock (_flushGate)
        {
            KeyValuePair<string, PreferenceValue>[] snapshot;
            long version;
            lock (_gate)
            {
                if (_version == _savedVersion) return;
                snapshot = _values.ToArray();
                version = _version;
            }
            var bytes = PreferenceFile.Serialize(snapshot);
            try { WriteReplacing(bytes); }
            catch (UnauthorizedAccessException ex) { throw new IOException(ex.Message, ex); }
            lock (_gate) _savedVersion = version;
        }
    }

    private void WriteReplacing(byte[] bytes)
    {
        // A temp file left by a process killed mid-write is garbage; start it afresh so the
        // owner-only mode below applies (the mode is only set when a file is created).
        File.Delete(TempPath);
        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
        };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(TempPath, options))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        if (File.Exists(FilePath))
            File.Replace(TempPath, FilePath, BackupPath, ignoreMetadataErrors: true);
        else
            File.Move(TempPath, FilePath);
        DirectorySync.Sync(Directory);
    }

    // ----- start -----

    private Dictionary<string, PreferenceValue> LoadAtStart()
    {
        try { File.Delete(TempPath); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { /* harmless: the next flush recreates it */ }

        bool mainExists = File.Exists(FilePath);
        if (mainExists)
        {
            if (TryRead(FilePath, out var values, out var problem)) return values;
            var aside = SetAside(FilePath);
            _log?.Error($"Preferences file '{FilePath}' is damaged ({problem}); it was moved aside to '{aside}'. Using the last good copy.");
        }

        if (File.Exists(BackupPath))
        {
            if (TryRead(BackupPath, out var values, out var problem))
            {
                if (!mainExists) _log?.Warning($"Preferences file '{FilePath}' is missing; using its backup '{BackupPath}'.");
                else _log?.Info($"Preferences restored from '{BackupPath}'.");
                _version = 1; // written back to the main file at the first flush
                return values;
            }
            var aside = SetAside(BackupPath);
            _log?.Error($"Preferences backup '{BackupPath}' is damaged too ({problem}); it was moved aside to '{aside}'. Starting with no preferences.");
            LostAtStart = $"'{FilePath}' and its backup were damaged";
        }
        else if (mainExists)
        {
            _log?.Error("No backup of the preferences exists. Starting with no preferences.");
            LostAtStart = $"'{FilePath}' was damaged and has no backup";
        }
        return new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
    }

    private static bool TryRead(string path, out Dictionary<string, PreferenceValue> values, out string problem)
    {
        try
        {
            values = PreferenceFile.Parse(File.ReadAllBytes(path));
            problem = "";
            return true;
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            values = null!;
            problem = ex.Message;
            return false;
        }
    }

    /// <summary>Renames a damaged file to a name of its own beside it, so nothing the player had is ever deleted.</summary>
    private static string SetAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        for (int n = 0; ; n++)
        {
            var target = n == 0 ? $"{path}.damaged-{stamp}" : $"{path}.damaged-{stamp}-{n}";
            if (File.Exists(target)) continue;
            try
            {
                File.Move(path, target);
                return target;
            }
            catch (IOException) when (File.Exists(target) && n < 100) { /* lost a race for the name; take the next */ }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return $"nowhere: it could not be moved ({ex.Message})";
            }
        }
    }
}

/*
 * Turns a BackendSession into a versioned JSON file and back, through Save, Load and Delete. One
 * lock per instance covers the disk work of these three, so a Load never runs halfway through a
 * Save made on the same instance. I/O errors and denied access are logged rather than thrown: Load
 * then returns null, while Save and Delete give their caller no sign of it. Content that fails
 * Load's checks goes to SetAside, which runs while Load still holds the lock.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace TempoTower.Runtime.Backend;

/// <summary>
/// The saved session in the player's data folder, so the current user outlives a restart. The file
/// holds a session token, which is as good as the password until it expires, so it is readable by
/// the player's own account only (0600), and replaced whole: a new file is written, synced and
/// renamed over the old one. A damaged file is set aside with an error line and means "nobody".
/// </summary>
internal sealed class BackendSessionFile
{
    public const string FileName = "backend-session.json";
    /// <summary>
    /// Load accepts only this exact number, so raising it makes existing files count as damaged and
    /// logs their players out.
    /// </summary>
    private const int Version = 1;
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly string _directory;
    private readonly Logger _log;
    private readonly object _gate = new();

    public BackendSessionFile(string directory, Logger log)
    {
        _directory = directory;
        _log = log;
    }

    public string FilePath => Path.Combine(_directory, FileName);

    public BackendSession? Load()
    {
        lock (_gate)
        {
            string text;
            try
            {
                if (!File.Exists(FilePath)) return null;
                // Any permission bit beyond owner read and write triggers the narrowing: 0644
                // leaves 0044 after the mask and is reset to 0600, while 0400 passes unchanged.
                if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(FilePath) & ~OwnerOnly) != 0)
                    File.SetUnixFileMode(FilePath, OwnerOnly);
                text = File.ReadAllText(FilePath, Encoding.UTF8);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The file stays where it is, as its content was never judged; a later Load can
                // try again.
                _log.Error($"The saved backend session could not be read: {ex.Message}");
                return null;
            }
            try
            {
                var root = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("not a JSON object");
                // A missing version gives null, which also differs from Version; a non-numeric one
                // makes GetValue throw InvalidOperationException, caught below.
                if (root["version"]?.GetValue<int>() != Version) throw new JsonException("unknown version");
                var id = BackendValues.Text(root["objectId"]);
                var name = BackendValues.Text(root["userName"]);
                var token = BackendValues.Text(root["sessionToken"]);
                if (string.IsNullOrEmpty(id) || string.IsNullOrEmpty(name) || string.IsNullOrEmpty(token))
                    throw new JsonException("a member is missing");
                // Unlike the three texts above, absent fields are tolerated and become an empty
                // object.
                var fields = root["fields"] as JsonObject ?? new JsonObject();
                // The clone has no parent, so the session's fields are detached from the parsed
                // document.
                return new BackendSession(id, name, token, (JsonObject)fields.DeepClone());
            }
            catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
            {
                SetAside(ex.Message);
                return null;
            }
        }
    }

    public void Save(BackendSession session)
    {
        var root = new JsonObject
        {
            ["version"] = Version,
            ["objectId"] = session.ObjectId,
            ["userName"] = session.UserName,
            ["sessionToken"] = session.Token,
            ["fields"] = session.Fields.DeepClone(),
        };
        var bytes = Encoding.UTF8.GetBytes(root.ToJsonString());
        lock (_gate)
        {
            try
            {
                DataFolder.Ensure(_directory);
                var temp = FilePath + ".tmp";
                var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
                using (var stream = new FileStream(temp, options))
                {
                    // A leftover temp file from a crash keeps its old mode on FileMode.Create; narrow it first.
                    if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(stream.SafeFileHandle, OwnerOnly);
                    stream.Write(bytes);
                    // The bytes must reach the disk before the rename, or a crash could leave the
                    // final name on incomplete content.
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temp, FilePath, overwrite: true);
                DirectorySync.Sync(_directory);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _log.Error($"The backend session could not be saved: {ex.Message}");
            }
        }
    }

    public void Delete()
    {
        lock (_gate)
        {
            try
            {
                // A file that is already absent is no error here.
                File.Delete(FilePath);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _log.Error($"The saved backend session could not be removed: {ex.Message}");
            }
        }
    }

    private void SetAside(string why)
    {
        var aside = FilePath + ".damaged";
        try
        {
            // Overwriting keeps just the latest damaged copy. Once moved, the next Load finds no
            // file and quietly returns null; if the move fails, it meets the same damage again.
            File.Move(FilePath, aside, overwrite: true);
            _log.Error($"The saved backend session is damaged ({why}); it was moved to {aside} and nobody is logged in.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"The saved backend session is damaged ({why}) and could not be set aside: {ex.Message}");
        }
    }
}

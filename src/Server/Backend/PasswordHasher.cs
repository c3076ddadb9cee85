using System.Globalization;
using System.Security.Cryptography;
using TempoTower.Server.Storage;

namespace TempoTower.Server.Backend;

/// <summary>
/// Salted PBKDF2-SHA256 password hashes in the form "pbkdf2-sha256$iterations$salt$hash". Each hash
/// keeps its own iteration count, so raising the work factor later leaves old accounts working.
///
/// Each hash costs a large, deliberate amount of CPU. The async forms let at most half the cores
/// hash at once, so a burst of sign-ups or log-ins queues up instead of starving the ranking reads
/// that share the server.
/// </summary>
internal sealed class PasswordHasher
{
    private const string Scheme = "pbkdf2-sha256";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    private readonly int _iterations;
    private readonly string _decoy;
    private readonly int _workerCount = Math.Max(1, Environment.ProcessorCount / 2);
    private readonly SemaphoreSlim _workers;
    private readonly int _queueLimit;
    private int _inLine;

    public PasswordHasher(int iterations, int queueLimit = int.MaxValue, int? workers = null)
    {
        _workerCount = workers ?? _workerCount;
        _workers = new SemaphoreSlim(_workerCount);
        _queueLimit = queueLimit;
        if (iterations < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(iterations), "PBKDF2 needs at least one iteration");
        }
        _iterations = iterations;
        // A log-in for a user name that does not exist still pays for one hash, so the answer's
        // timing does not tell which user names are taken.
        _decoy = Hash("decoy password");
    }

    public string Hash(string password)
    {
        byte[] salt = RandomNumberGenerator.GetBytes(SaltBytes);
        byte[] hash = Rfc2898DeriveBytes.Pbkdf2(password, salt, _iterations, HashAlgorithmName.SHA256, HashBytes);
        return string.Join('$', Scheme, _iterations.ToString(CultureInfo.InvariantCulture),
            Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    /// <summary>True when the password matches; a malformed stored hash never matches.</summary>
    public bool Verify(string password, string stored)
    {
        string[] parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int iterations)
            || iterations < 1)
        {
            return false;
        }
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        byte[] actual = Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    /// <summary>Hashes running or waiting now.</summary>
    public int InLine => Volatile.Read(ref _inLine);

    public Task<string> HashAsync(string password, CancellationToken cancel) => BoundedAsync(() => Hash(password), cancel);

    public Task<bool> VerifyAsync(string password, string stored, CancellationToken cancel) =>
        BoundedAsync(() => Verify(password, stored), cancel);

    /// <summary>Spends the same work as a real check and fails.</summary>
    public Task VerifyDecoyAsync(string password, CancellationToken cancel) => BoundedAsync(() => Verify(password, _decoy), cancel);

    // A bounded line: a flood of log-ins past what the cores clear in a moment is answered 503 at
    // once, so the hashes that do run belong to requests that are still worth answering.
    internal async Task<T> BoundedAsync<T>(Func<T> work, CancellationToken cancel)
    {
        if (Interlocked.Increment(ref _inLine) > _workerCount + _queueLimit)
        {
            Interlocked.Decrement(ref _inLine);
            throw new ServerBusyException("too many log-ins at once");
        }
        try
        {
            await _workers.WaitAsync(cancel);
            try
            {
                return work();
            }
            finally
            {
                _workers.Release();
            }
        }
        finally
        {
            Interlocked.Decrement(ref _inLine);
        }
    }
}

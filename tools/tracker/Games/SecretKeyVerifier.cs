using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Glowboard.Tracker.Games;

/// <summary>
/// Checks a request's secret key against the game's stored hash. The slow hash runs once per key and stored hash; a
/// key already judged is recognized by a keyed digest that lives only in this process's memory, so a good client does
/// not pay the slow hash on every report and a build shipped with a wrong key does not make the server pay it either.
/// </summary>
public sealed class SecretKeyVerifier
{
    private const int RememberedWrongKeys = 64;

    private readonly byte[] _digestKey = RandomNumberGenerator.GetBytes(32);
    private readonly ConcurrentDictionary<string, Verdicts> _byStoredHash = new(StringComparer.Ordinal);

    public bool Verify(string presentedKey, string storedHash)
    {
        var digest = HMACSHA256.HashData(_digestKey, Encoding.UTF8.GetBytes(presentedKey));
        var verdicts = _byStoredHash.GetOrAdd(storedHash, _ => new Verdicts());
        if (verdicts.TryRecall(digest, out var known)) return known;
        var right = SecretHash.Verify(presentedKey, storedHash);
        verdicts.Remember(digest, right);
        return right;
    }

    private sealed class Verdicts
    {
        private readonly Lock _lock = new();
        private byte[]? _right;
        private readonly Queue<byte[]> _wrong = new();

        public bool TryRecall(byte[] digest, out bool right)
        {
            lock (_lock)
            {
                right = _right is not null && CryptographicOperations.FixedTimeEquals(_right, digest);
                if (right) return true;
                foreach (var wrong in _wrong)
                {
                    if (CryptographicOperations.FixedTimeEquals(wrong, digest)) return true;
                }
                return false;
            }
        }

        public void Remember(byte[] digest, bool right)
        {
            lock (_lock)
            {
                if (right)
                {
                    _right = digest;
                    return;
                }
                _wrong.Enqueue(digest);
                if (_wrong.Count > RememberedWrongKeys) _wrong.Dequeue();
            }
        }
    }
}

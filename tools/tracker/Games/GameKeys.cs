using System.Security.Cryptography;
using System.Text;

namespace Glowboard.Tracker.Games;

/// <summary>
/// Checks the game key a request carries. Game keys are long random secrets, so a keyed fast hash is enough: the key's
/// HMAC-SHA-256 under this server's secret, compared in constant time. A game stored before these digests existed has
/// only its slow salted hash; its first right key is checked the slow way (remembered per process) and its digest is
/// then stored, so an upgraded install goes on being accepted and is cheap from then on.
/// </summary>
public sealed class GameKeys
{
    private readonly byte[] _secret;
    private readonly byte[] _decoy = RandomNumberGenerator.GetBytes(32);
    private readonly SecretKeyVerifier _slow = new();

    public GameKeys(byte[] serverSecret)
    {
        if (serverSecret.Length < 16) throw new ArgumentException("The server secret must be at least 16 bytes.", nameof(serverSecret));
        _secret = serverSecret;
        // Names the secret without telling it: digests made under another secret (another copy's) are told apart by it.
        Fingerprint = Convert.ToHexString(HMACSHA256.HashData(serverSecret, "glowboard key digest fingerprint"u8))[..16];
    }

    /// <summary>Which server secret this server's digests are made under.</summary>
    public string Fingerprint { get; }

    /// <summary>The stored form of a key's digest under this server's secret.</summary>
    public string Digest(string key) => Convert.ToBase64String(Mac(key));

    public KeyCheck Check(string presented, Game? game)
    {
        var mac = Mac(presented);
        if (game is null)
        {
            // The same work as for a known game, so the answer's timing does not tell which game ids exist.
            CryptographicOperations.FixedTimeEquals(mac, _decoy);
            return KeyCheck.Wrong;
        }
        if (game.KeyDigest is { } stored && TryDecode(stored, out var expected))
            return CryptographicOperations.FixedTimeEquals(mac, expected) ? KeyCheck.Right : KeyCheck.Wrong;
        return _slow.Verify(presented, game.SecretHash) ? KeyCheck.RightWithoutDigest : KeyCheck.Wrong;
    }

    private byte[] Mac(string key) => HMACSHA256.HashData(_secret, Encoding.UTF8.GetBytes(key));

    private static bool TryDecode(string stored, out byte[] digest)
    {
        digest = new byte[32];
        return Convert.TryFromBase64String(stored, digest, out var written) && written == 32;
    }
}

public enum KeyCheck
{
    Wrong,
    Right,

    /// <summary>Right, checked against the slow hash: the game has no digest under this server's secret yet.</summary>
    RightWithoutDigest,
}

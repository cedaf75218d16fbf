using System.Security.Cryptography;
using System.Text;
using Glowboard.Tracker.Hosting;

namespace Glowboard.Tracker.Games;

/// <summary>
/// The secret the game keys' digests are made under: the setting when one is given (copies sharing a database should
/// share it), otherwise one made once and kept in "keys/server-secret" of the data folder, readable by its owner only.
/// It is never stored in the database beside the digests it protects.
/// </summary>
public static class ServerSecret
{
    public const string FileName = "server-secret";

    public static byte[] Load(string? given, string dataFolder)
    {
        if (given is { Length: > 0 })
        {
            if (given.Length < 32) throw new InvalidOperationException($"The server secret ({TrackerOptions.ServerSecretVariable}) must be at least 32 characters.");
            return Encoding.UTF8.GetBytes(given);
        }
        var folder = Path.Combine(dataFolder, "keys");
        DataFolder.CreatePrivateDirectory(folder);
        var file = Path.Combine(folder, FileName);
        if (File.Exists(file))
        {
            var text = File.ReadAllText(file).Trim();
            var stored = new byte[64];
            if (Convert.TryFromBase64String(text, stored, out var length) && length >= 32) return stored[..length];
            throw new InvalidOperationException($"{file} does not hold a server secret; remove it to make a new one (every game key is then checked the slow way once).");
        }
        var secret = RandomNumberGenerator.GetBytes(32);
        var temporary = file + ".tmp";
        DataFolder.WritePrivateFile(temporary, Encoding.ASCII.GetBytes(Convert.ToBase64String(secret) + "\n"));
        try
        {
            // Two copies on one folder starting at once: the first one's secret stands.
            File.Move(temporary, file, overwrite: false);
        }
        catch (IOException) when (File.Exists(file))
        {
            File.Delete(temporary);
            return Load(null, dataFolder);
        }
        return secret;
    }
}

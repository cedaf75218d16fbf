using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Glowboard.Tracker.Hosting;

namespace Glowboard.Tracker.Games;

/// <summary>
/// "games.json" in the data folder: the publisher's hand-edited list of games, imported at start and whenever the file
/// changes. A file that has not changed since its last import is not imported again, so edits made on the dashboard
/// survive restarts. A clear "secretKey" is replaced in the file by its hash; a game with a fault is skipped whole.
/// </summary>
public sealed class GamesFile : IDisposable
{
    public const string FileName = "games.json";
    private const string ImportedHashMeta = "gamesFileSha256";
    private static readonly TimeSpan SettleTime = TimeSpan.FromMilliseconds(300);
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly GameStore _games;
    private readonly ILogger _log;
    private readonly SemaphoreSlim _importing = new(1, 1);
    private FileSystemWatcher? _watcher;
    private Timer? _settle;

    public GamesFile(string dataFolder, GameStore games, ILogger log)
    {
        Path = System.IO.Path.Combine(dataFolder, FileName);
        _games = games;
        _log = log;
    }

    public string Path { get; }

    /// <summary>Imports the file if it changed since the last import. Returns the number of games taken in.</summary>
    public async Task<int> ImportAsync(CancellationToken cancellation)
    {
        await _importing.WaitAsync(cancellation).ConfigureAwait(false);
        try
        {
            if (!File.Exists(Path)) return 0;
            string text;
            try
            {
                text = await File.ReadAllTextAsync(Path, cancellation).ConfigureAwait(false);
            }
            catch (IOException ex)
            {
                _log.GamesFileUnreadable(Path, ex.Message);
                return 0;
            }
            if (Sha256(text) == await _games.GetMetaAsync(ImportedHashMeta, cancellation).ConfigureAwait(false)) return 0;

            JsonObject? root;
            try
            {
                root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject;
            }
            catch (JsonException ex)
            {
                _log.GamesFileNotJson(Path, ex.Message);
                return 0;
            }
            if (root?["games"] is not JsonArray list)
            {
                _log.GamesFileWithoutList(Path);
                return 0;
            }

            var imported = 0;
            var rewritten = false;
            foreach (var entry in list)
            {
                if (entry is not JsonObject game)
                {
                    _log.GamesFileEntryNotObject(Path);
                    continue;
                }
                var (gameId, change, errors) = await ReadGameAsync(game, cancellation).ConfigureAwait(false);
                if (errors.Any)
                {
                    _log.GamesFileGameRefused(Path, gameId?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "?", errors.ToString());
                    continue;
                }
                // The clear key leaves the file; only its hash stays.
                if (game.Remove("secretKey"))
                {
                    game["secretKeyHash"] = change!.SecretHash;
                    rewritten = true;
                }
                await _games.SaveAsync(gameId!.Value, change!, cancellation).ConfigureAwait(false);
                imported++;
            }

            if (rewritten)
            {
                text = root.ToJsonString(Indented) + "\n";
                await WriteAtomicallyAsync(text, cancellation).ConfigureAwait(false);
                _log.GamesFileKeysHashed(Path);
            }
            await _games.SetMetaAsync(ImportedHashMeta, Sha256(text), cancellation).ConfigureAwait(false);
            _log.GamesFileImported(Path, imported);
            return imported;
        }
        finally
        {
            _importing.Release();
        }
    }

    /// <summary>Writes a file listing the given games (their hashes, never a key) and records it as imported.</summary>
    public async Task WriteAsync(IEnumerable<Game> games, CancellationToken cancellation)
    {
        var list = new JsonArray();
        foreach (var game in games)
        {
            list.Add(new JsonObject
            {
                ["gameId"] = game.GameId,
                ["name"] = game.Name,
                ["secretKeyHash"] = game.SecretHash,
                ["gameSettings"] = JsonNode.Parse(game.GameSettings.ToJson()),
                ["remoteSettings"] = JsonNode.Parse(game.RemoteSettings.ToJson()),
                ["abTest"] = game.AbTest?.ToJson(),
            });
        }
        var text = new JsonObject { ["games"] = list }.ToJsonString(Indented) + "\n";
        await WriteAtomicallyAsync(text, cancellation).ConfigureAwait(false);
        await _games.SetMetaAsync(ImportedHashMeta, Sha256(text), cancellation).ConfigureAwait(false);
    }

    /// <summary>Imports again each time the file settles after a change.</summary>
    public void Watch()
    {
        var folder = System.IO.Path.GetDirectoryName(Path)!;
        _settle = new Timer(_ => _ = ImportInBackgroundAsync());
        _watcher = new FileSystemWatcher(folder, FileName) { NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size };
        _watcher.Changed += (_, _) => _settle.Change(SettleTime, Timeout.InfiniteTimeSpan);
        _watcher.Created += (_, _) => _settle.Change(SettleTime, Timeout.InfiniteTimeSpan);
        _watcher.Renamed += (_, _) => _settle.Change(SettleTime, Timeout.InfiniteTimeSpan);
        _watcher.EnableRaisingEvents = true;
    }

    public void Dispose()
    {
        _watcher?.Dispose();
        _settle?.Dispose();
        _importing.Dispose();
    }

    private async Task ImportInBackgroundAsync()
    {
        try
        {
            await ImportAsync(CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            _log.GamesFileNotImported(Path, ex.Message);
        }
    }

    private async Task<(long? GameId, GameChange? Change, FieldErrors Errors)> ReadGameAsync(JsonObject game, CancellationToken cancellation)
    {
        var errors = new FieldErrors();
        long? gameId = game["gameId"] is JsonValue idValue && idValue.TryGetValue<int>(out var id) && id > 0 ? id : null;
        if (gameId is null)
        {
            errors.Add("gameId", "must be a positive whole number");
            return (null, null, errors);
        }

        var name = game["name"] is JsonValue n && n.TryGetValue<string>(out var nameText) && nameText.Trim().Length is > 0 and <= 100 ? nameText.Trim() : null;
        if (game.ContainsKey("name") && name is null) errors.Add("name", "must be text of 1 to 100 characters");

        string? secretHash = null;
        if (game["secretKey"] is JsonValue keyValue && keyValue.TryGetValue<string>(out var key))
        {
            if (key.Length < 16) errors.Add("secretKey", "must be at least 16 characters");
            else secretHash = SecretHash.Create(key);
        }
        else if (game["secretKeyHash"] is JsonValue hashValue && hashValue.TryGetValue<string>(out var hash))
        {
            if (SecretHash.IsWellFormed(hash)) secretHash = hash;
            else errors.Add("secretKeyHash", "is not a hash this tracker wrote");
        }
        else if (await _games.FindAsync(gameId.Value, cancellation).ConfigureAwait(false) is null)
        {
            errors.Add("secretKey", "a new game needs \"secretKey\" (or \"secretKeyHash\")");
        }

        var settings = game.ContainsKey("gameSettings") ? GameSettingsRecord.From(game["gameSettings"], errors, "gameSettings.") : null;
        var remote = game.ContainsKey("remoteSettings") ? RemoteSettingsDocument.From(game["remoteSettings"], errors) : null;
        var ab = game.ContainsKey("abTest") ? new AbTestChange(AbTest.From(game["abTest"], errors)) : null;
        return (gameId, new GameChange(name, secretHash, settings, remote, ab), errors);
    }

    private async Task WriteAtomicallyAsync(string text, CancellationToken cancellation)
    {
        var temporary = Path + ".tmp";
        await File.WriteAllTextAsync(temporary, text, cancellation).ConfigureAwait(false);
        File.Move(temporary, Path, overwrite: true);
    }

    private static string Sha256(string text) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
}

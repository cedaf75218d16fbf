using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Glowboard.Tracker.Hosting;
using Glowboard.Tracker.Storage;

namespace Glowboard.Tracker.Games;

/// <summary>
/// "games.json" in the data folder: the publisher's hand-edited list of games, imported at start and whenever the file
/// changes. A file whose content is that of the last import recorded in the database (by this copy or another) is not
/// imported again, so edits made on the dashboard survive any copy's restart. A clear "secretKey" is replaced in the
/// file by its hash; a game with a fault is skipped whole.
/// </summary>
public sealed class GamesFile : IDisposable
{
    public const string FileName = "games.json";
    // The digests of the file's texts that make up the last import: the text as imported and as rewritten without its
    // clear keys (and the same rewritten by another copy), so an unchanged file is never imported again.
    private const string ImportedMeta = "gamesFileImported";
    private const string OlderImportedMeta = "gamesFileSha256";
    /// <summary>
    /// Quiet time needed before an import. Each event restarts it, so events at 0 and 200 ms lead
    /// to one import at about 500 ms, when the editor has likely finished writing.
    /// </summary>
    private static readonly TimeSpan SettleTime = TimeSpan.FromMilliseconds(300);
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly GameStore _games;
    private readonly GameKeys _keys;
    private readonly ILogger _log;
    /// <summary>
    /// Lets one import run at a time, since the call at start and the watcher's timer can overlap.
    /// </summary>
    private readonly SemaphoreSlim _importing = new(1, 1);
    private FileSystemWatcher? _watcher;
    private Timer? _settle;

    private readonly Database _database;

    public GamesFile(string dataFolder, Database database, GameStore games, GameKeys keys, ILogger log)
    {
        _database = database;
        Path = System.IO.Path.Combine(dataFolder, FileName);
        _games = games;
        _keys = keys;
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
            var lastImport = await LastImportAsync(cancellation).ConfigureAwait(false);
            var unchanged = lastImport.Contains(Sha256(text));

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

            if (unchanged)
            {
                // The same file as the last import (another copy's, say): nothing is imported, but clear keys still leave it.
                if (await HideClearKeysAsync(list, cancellation).ConfigureAwait(false))
                {
                    text = root.ToJsonString(Indented) + "\n";
                    await WriteAtomicallyAsync(text, cancellation).ConfigureAwait(false);
                    _log.GamesFileKeysHashed(Path);
                    lastImport.Add(Sha256(text));
                    await _games.SetMetaAsync(ImportedMeta, JsonSerializer.Serialize(lastImport), cancellation).ConfigureAwait(false);
                }
                return 0;
            }

            var imported = 0;
            var rewritten = false;
            var digests = new HashSet<string>(StringComparer.Ordinal) { Sha256(text) };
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
            digests.Add(Sha256(text));
            await _games.SetMetaAsync(ImportedMeta, JsonSerializer.Serialize(digests), cancellation).ConfigureAwait(false);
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
        await _games.SetMetaAsync(ImportedMeta, JsonSerializer.Serialize(new[] { Sha256(text) }), cancellation).ConfigureAwait(false);
    }

    /// <summary>Imports again each time the file settles after a change.</summary>
    public void Watch()
    {
        // Meant to be called once per instance, as the fields hold one timer and one watcher.
        var folder = System.IO.Path.GetDirectoryName(Path)!;
        // Created without a due time, so it does nothing until an event sets one.
        _settle = new Timer(_ => _ = ImportInBackgroundAsync());
        _watcher = new FileSystemWatcher(folder, FileName) { NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size };
        _watcher.Changed += (_, _) => _settle.Change(SettleTime, Timeout.InfiniteTimeSpan);
        _watcher.Created += (_, _) => _settle.Change(SettleTime, Timeout.InfiniteTimeSpan);
        // Covers editors that save to another name and then rename, as WriteAtomicallyAsync does
        // too.
        _watcher.Renamed += (_, _) => _settle.Change(SettleTime, Timeout.InfiniteTimeSpan);
        // Switched on last, when the timer and all handlers are in place.
        _watcher.EnableRaisingEvents = true;
    }

    public void Dispose()
    {
        // The watcher goes first because its handlers use the timer.
        _watcher?.Dispose();
        _settle?.Dispose();
        _importing.Dispose();
    }

    private async Task ImportInBackgroundAsync()
    {
        try
        {
            await using var setupLock = await _database.LockSetupAsync(CancellationToken.None).ConfigureAwait(false);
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

        string? secretHash = null, digest = null;
        if (game["secretKey"] is JsonValue keyValue && keyValue.TryGetValue<string>(out var key))
        {
            if (key.Length < 16) errors.Add("secretKey", "must be at least 16 characters");
            else (secretHash, digest) = (await HashOfAsync(gameId.Value, key, cancellation).ConfigureAwait(false), _keys.Digest(key));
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
        return (gameId, new GameChange(name, secretHash, settings, remote, ab, digest), errors);
    }

    /// <summary>
    /// The stored hash when it is this key's (so copies that hash the same file write the same text and keep the
    /// key's digests), otherwise a new one.
    /// </summary>
    private async Task<string> HashOfAsync(long gameId, string key, CancellationToken cancellation) =>
        await _games.FindAsync(gameId, cancellation).ConfigureAwait(false) is { } stored && SecretHash.Verify(key, stored.SecretHash)
            ? stored.SecretHash
            : SecretHash.Create(key);

    /// <summary>Replaces each well-formed entry's clear key by its hash in place; true when there was one.</summary>
    private async Task<bool> HideClearKeysAsync(JsonArray list, CancellationToken cancellation)
    {
        var hidden = false;
        foreach (var game in list.OfType<JsonObject>())
        {
            if (game["gameId"] is not JsonValue idValue || !idValue.TryGetValue<int>(out var id) || id <= 0) continue;
            if (game["secretKey"] is not JsonValue keyValue || !keyValue.TryGetValue<string>(out var key) || key.Length < 16) continue;
            game.Remove("secretKey");
            game["secretKeyHash"] = await HashOfAsync(id, key, cancellation).ConfigureAwait(false);
            hidden = true;
        }
        return hidden;
    }

    private async Task<HashSet<string>> LastImportAsync(CancellationToken cancellation)
    {
        var stored = await _games.GetMetaAsync(ImportedMeta, cancellation).ConfigureAwait(false);
        if (stored is not null) return new(JsonSerializer.Deserialize<string[]>(stored) ?? [], StringComparer.Ordinal);
        // An older tracker recorded the one digest of the text it left.
        var older = await _games.GetMetaAsync(OlderImportedMeta, cancellation).ConfigureAwait(false);
        return older is null ? new(StringComparer.Ordinal) : new([older], StringComparer.Ordinal);
    }

    private async Task WriteAtomicallyAsync(string text, CancellationToken cancellation)
    {
        var temporary = Path + ".tmp";
        await using (var stream = DataFolder.OpenPrivate(temporary, FileMode.Create))
            await stream.WriteAsync(Encoding.UTF8.GetBytes(text), cancellation).ConfigureAwait(false);
        File.Move(temporary, Path, overwrite: true);
    }

    /// <summary>
    /// Hashes the decoded text rather than the file's bytes, so a byte order mark, which
    /// ReadAllTextAsync strips, does not count as a change.
    /// </summary>
    private static string Sha256(string text) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
}

namespace Glowboard.Engine;

/// <summary>
/// The templates an engine can load by path. Loaders are registered for a path prefix (the longest matching prefix
/// wins) and receive the rest of the path; a template, once loaded, is served from the cache.
/// </summary>
public sealed class ResourceLibrary
{
    private readonly List<(string Prefix, Func<string, SceneObject?> Loader)> _loaders = new();
    private readonly Dictionary<string, SceneObject> _cache = new(StringComparer.Ordinal);

    /// <summary>Serves every path that starts with <paramref name="prefix"/> ("" for all); the loader gets the path without the prefix.</summary>
    public void RegisterLoader(string prefix, Func<string, SceneObject?> loader)
    {
        ArgumentNullException.ThrowIfNull(prefix);
        ArgumentNullException.ThrowIfNull(loader);
        prefix = Normalize(prefix);
        _loaders.RemoveAll(l => l.Prefix == prefix);
        _loaders.Add((prefix, loader));
        // Longest prefix first, so "Levels/Special/" beats "Levels/".
        _loaders.Sort((a, b) => b.Prefix.Length.CompareTo(a.Prefix.Length));
    }

    /// <summary>The template at the path, or null (with an error line) when no loader has it.</summary>
    public SceneObject? Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path = Normalize(path);
        if (_cache.TryGetValue(path, out var cached) && !cached.IsDestroyed) return cached;
        _cache.Remove(path);

        foreach (var (prefix, loader) in _loaders)
        {
            if (!path.StartsWith(prefix, StringComparison.Ordinal)) continue;
            SceneObject? loaded;
            try
            {
                loaded = loader(path[prefix.Length..]);
            }
            catch (InvalidContentException ex)
            {
                Log.Error($"Resources: '{path}': {ex.Message}");
                return null;
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"Resources: loading '{path}'");
                return null;
            }
            if (loaded is null) break;
            _cache[path] = loaded;
            return loaded;
        }
        Log.Error($"Resources: no resource at '{path}'.");
        return null;
    }

    public bool IsCached(string path) => _cache.ContainsKey(Normalize(path));

    /// <summary>Forgets the cached templates (they are loaded again on the next request).</summary>
    public void ClearCache() => _cache.Clear();

    private static string Normalize(string path) => path.Replace('\\', '/').TrimStart('/');
}

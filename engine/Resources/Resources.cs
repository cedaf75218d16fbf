namespace Glowboard.Engine;

/// <summary>Static view of the current engine's <see cref="ResourceLibrary"/>.</summary>
public static class Resources
{
    private static ResourceLibrary L => GameEngine.Current.ResourceLibrary;

    /// <summary>The cached template at the path (for example "Levels/Level_heart"), or null with an error line.</summary>
    public static SceneObject? Load(string path) => L.Load(path);

    /// <summary>The component of that type on the template at the path, or null.</summary>
    public static T? Load<T>(string path) where T : Component => L.Load(path)?.GetComponent<T>();

    public static void RegisterLoader(string prefix, Func<string, SceneObject?> loader) => L.RegisterLoader(prefix, loader);
}

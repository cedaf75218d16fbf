namespace Glowboard.Engine;

public sealed partial class GameEngine
{
    private ResourceLibrary? _resourceLibrary;

    /// <summary>The templates loadable by path, with their loaders and cache.</summary>
    public ResourceLibrary ResourceLibrary => _resourceLibrary ??= new ResourceLibrary();
}

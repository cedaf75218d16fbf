using Glowboard.Engine.Rendering;

namespace Glowboard.Engine;

public sealed partial class GameEngine
{
    private RenderWorld? _rendering;

    /// <summary>The rendering model's registry and scene settings for this engine.</summary>
    public RenderWorld Rendering => _rendering ??= new RenderWorld();

    partial void Render() => _rendering?.Presenter?.Present(this);
}

using System.Numerics;

namespace Glowboard.Engine.Rendering;

/// <summary>Draws a finished frame; the window sets one, headless runs have none.</summary>
public interface IFramePresenter
{
    void Present(GameEngine engine);
}

/// <summary>
/// What one engine draws: the enabled renderers, cameras, lights, particle systems and 3D texts, in the order
/// they were enabled, and the scene-wide settings (sky, ambient light).
/// </summary>
public sealed class RenderWorld
{
    internal RenderWorld() { }

    internal Registry<Renderer> Renderers { get; } = new();
    internal Registry<Camera> Cameras { get; } = new();
    internal Registry<Light> Lights { get; } = new();
    internal Registry<ParticleSystem> ParticleSystems { get; } = new();
    internal Registry<Text3D> Texts { get; } = new();

    public ListView<Renderer> ActiveRenderers => Renderers.Items;
    public ListView<Camera> ActiveCameras => Cameras.Items;
    public ListView<Light> ActiveLights => Lights.Items;
    public ListView<ParticleSystem> ActiveParticleSystems => ParticleSystems.Items;
    public ListView<Text3D> ActiveTexts => Texts.Items;

    /// <summary>The scene's sky; a <see cref="SkyMaterial"/> draws as a gradient, any other material as its main colour.</summary>
    public Material? Sky { get; set; }

    public Color AmbientLight { get; set; } = new(0.55f, 0.52f, 0.5f);

    /// <summary>The host that draws frames; called in the frame's render phase.</summary>
    public IFramePresenter? Presenter { get; set; }

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            var items = Cameras.Items;
            foreach (var c in items)
                if (c.SceneObject.Tag == Camera.MainCameraTag) return c;
            return items.Count > 0 ? items[0] : null;
        }
    }

    /// <summary>The key light: the first enabled directional light, or none.</summary>
    public Light? KeyLight => Lights.Items.Count > 0 ? Lights.Items[0] : null;

    internal static Vector3 DefaultLightDirection => Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));
}

/// <summary>Registered items in registration order, each at most once.</summary>
internal sealed class Registry<T> where T : class
{
    private readonly List<T> _items = new();

    public ListView<T> Items => new(_items);

    public void Add(T item)
    {
        if (!_items.Contains(item)) _items.Add(item);
    }

    public void Remove(T item) => _items.Remove(item);
}

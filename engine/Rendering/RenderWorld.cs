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

/// <summary>
/// Registered items in registration order, each at most once. A big level enables and disables thousands of
/// renderers at once: membership is looked up rather than searched for, and a removal leaves a hole that the next
/// read of <see cref="Items"/> closes, so that neither is a walk over the whole list.
/// </summary>
internal sealed class Registry<T> where T : class
{
    private readonly List<T> _items = new();
    private readonly Dictionary<T, int> _slots = new(ReferenceEqualityComparer.Instance);
    private int _holes;

    /// <summary>The items, holes closed; read it after any removal, not while removing.</summary>
    public ListView<T> Items
    {
        get
        {
            if (_holes > 0) Compact();
            return new(_items);
        }
    }

    /// <summary>Slots the list holds, holes included (for tests).</summary>
    internal int Capacity => _items.Count;

    public void Add(T item)
    {
        if (!_slots.TryAdd(item, _items.Count)) return;
        _items.Add(item);
    }

    public void Remove(T item)
    {
        if (!_slots.Remove(item, out var slot)) return;
        _items[slot] = null!;
        // Where nothing reads the items (a run without a window), holes are closed once they are half the list.
        if (++_holes > 64 && _holes * 2 > _items.Count) Compact();
    }

    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < _items.Count; r++)
        {
            var item = _items[r];
            if (item is null) continue;
            _slots[item] = w;
            _items[w++] = item;
        }
        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }
}

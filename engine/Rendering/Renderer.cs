namespace Glowboard.Engine.Rendering;

/// <summary>
/// Base of everything drawn with materials. <see cref="SharedMaterials"/> may be shared by many renderers;
/// reading <see cref="Materials"/> (or <see cref="Material"/>) first gives this renderer its own copies, so
/// changing them affects this renderer alone.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material[] _sharedMaterials = [];
    private bool _ownsInstances;

    /// <summary>The materials as assigned, possibly shared with other renderers.</summary>
    public Material[] SharedMaterials
    {
        get => _sharedMaterials;
        set
        {
            _sharedMaterials = value is null ? [] : (Material[])value.Clone();
            _ownsInstances = false;
        }
    }

    public Material? SharedMaterial
    {
        get => _sharedMaterials.Length > 0 ? _sharedMaterials[0] : null;
        set
        {
            if (value is null) { SharedMaterials = []; return; }
            var copy = _sharedMaterials.Length > 0 ? (Material[])_sharedMaterials.Clone() : new Material[1];
            copy[0] = value;
            _sharedMaterials = copy;
            _ownsInstances = false;
        }
    }

    /// <summary>This renderer's own materials, copied from the shared ones on first access.</summary>
    public Material[] Materials
    {
        get
        {
            EnsureInstances();
            return _sharedMaterials;
        }
    }

    /// <summary>This renderer's own first material, copied from the shared one on first access.</summary>
    public Material? Material
    {
        get
        {
            EnsureInstances();
            return SharedMaterial;
        }
        set => SharedMaterial = value;
    }

    /// <summary>False hides the renderer without disabling it as a behaviour of its object.</summary>
    public bool Visible { get; set; } = true;

    private void EnsureInstances()
    {
        if (_ownsInstances) return;
        var copies = new Material[_sharedMaterials.Length];
        for (var i = 0; i < copies.Length; i++)
            copies[i] = new Material(_sharedMaterials[i]) { Name = _sharedMaterials[i].Name + " (Instance)" };
        _sharedMaterials = copies;
        _ownsInstances = true;
    }

    protected internal override void OnEnable() => SceneObject.World?.Engine.Rendering.Renderers.Add(this);

    protected internal override void OnDisable() => SceneObject.World?.Engine.Rendering.Renderers.Remove(this);

    internal override void ResetEngineState()
    {
        base.ResetEngineState();
        // A copy starts out sharing the original's materials (instances included) and makes its own on first access.
        _ownsInstances = false;
    }
}

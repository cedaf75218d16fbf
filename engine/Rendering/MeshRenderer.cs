namespace Glowboard.Engine.Rendering;

/// <summary>Draws its object's <see cref="MeshFilter"/> mesh with the first material.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    /// <summary>The mesh drawn: the filter's on this object.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_filter is null || _filter.IsDestroyed) _filter = GetComponent<MeshFilter>();
            return _filter?.Mesh;
        }
    }

    internal override void ResetEngineState()
    {
        base.ResetEngineState();
        _filter = null;
    }
}

using System.Numerics;

namespace Glowboard.Engine.Rendering;

/// <summary>A directional key light shining along its transform's forward axis.</summary>
public sealed class Light : Behaviour
{
    public Color Color { get; set; } = new(1f, 0.96f, 0.9f);
    public float Intensity { get; set; } = 1f;

    /// <summary>The direction light travels, in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => SceneObject.World?.Engine.Rendering.Lights.Add(this);

    protected internal override void OnDisable() => SceneObject.World?.Engine.Rendering.Lights.Remove(this);
}

/*
 * Assembles drawable scene objects in code: Model builds on Child by adding a mesh and a material,
 * which Lit or Unlit can supply, and SetLayerRecursive then assigns a finished hierarchy to one
 * layer.
 */
using System.Numerics;
using Glowboard.Engine;
using Glowboard.Engine.Rendering;

namespace Game.Scripts.Scene;

/// <summary>Small helpers for assembling scene objects in code.</summary>
internal static class SceneParts
{
    public static SceneObject Child(string name, SceneObject parent, Vector3 localPosition = default)
    {
        var child = new SceneObject(name, parent.Transform);
        child.Transform.LocalPosition = localPosition;
        return child;
    }

    /// <summary>An object that draws a mesh with a material.</summary>
    public static SceneObject Model(string name, SceneObject parent, Mesh mesh, Material material, Vector3 localPosition = default)
    {
        var model = Child(name, parent, localPosition);
        model.AddComponent<MeshFilter>().Mesh = mesh;
        // Assigned as shared, so models given the same material all show later changes to it.
        model.AddComponent<MeshRenderer>().SharedMaterial = material;
        return model;
    }

    public static Material Lit(string name, Color color, float gloss = 0.3f) => new(name) { MainColor = color, Glossiness = gloss };

    public static Material Unlit(string name, Texture2D texture) => new(name) { MainTexture = texture, Shading = Shading.Unlit };

    /// <summary>
    /// Reaches only the children attached at the time of the call, so run it after the hierarchy is
    /// complete.
    /// </summary>
    public static void SetLayerRecursive(SceneObject root, int layer)
    {
        root.Layer = layer;
        foreach (var child in root.Transform.Children) SetLayerRecursive(child.SceneObject, layer);
    }
}

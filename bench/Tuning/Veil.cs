using System.Numerics;
using Glowboard.Engine;
using Glowboard.Engine.Rendering;

namespace Glowboard.Bench.Tuning;

/// <summary>
/// The deliberately heavy scene option: layers of nearly clear glass just in front of the camera, each covering
/// the whole view. Every layer is one more blended fill of every drawn pixel, so the frame's cost grows with the
/// drawing resolution, as a fill-bound device's does.
/// </summary>
internal static class Veil
{
    public static void Hang(Camera camera, int layers)
    {
        if (layers <= 0) return;
        var quad = MeshFactory.Quad("Veil");
        var material = new Material("Veil") { MainColor = new Color(1f, 1f, 1f, 0.01f), Shading = Shading.Unlit };
        var holder = new SceneObject("Veil", camera.Transform);
        var distance = camera.NearClipPlane * 2f;
        // Wide enough for any window shape at this distance.
        var size = distance * MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad / 2f) * 2f * 4f;
        for (var i = 0; i < layers; i++)
        {
            var layer = new SceneObject("Veil " + i, holder.Transform);
            layer.Transform.LocalPosition = new Vector3(0, 0, distance + i * 0.001f);
            layer.Transform.LocalScale = new Vector3(size, size, 1);
            layer.AddComponent<MeshFilter>().Mesh = quad;
            layer.AddComponent<MeshRenderer>().SharedMaterial = material;
        }
    }
}

using System.Numerics;
using Glowboard.Engine.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Glowboard.Engine.Raylib;

/// <summary>
/// Draws the 3D view of a world: the sky, then every renderer grouped into instanced draws by mesh, texture
/// and pass, LED legs along their tail chains, additive glows around lit bulbs and particle flakes.
/// The camera's matrices go to raylib as they are (left-handed, with our own projection), so no axis is flipped.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private static readonly Color DefaultLight = new(1f, 0.96f, 0.9f);

    private const int InstanceTransformSlot = 29;
    private readonly GpuCache _gpu;
    private readonly InstanceBatches _batches = new();
    private readonly Rendering.Mesh _quad = MeshFactory.Quad("FlakeQuad");
    private readonly Rendering.Texture2D _glowTexture = MakeGlowTexture();
    private readonly Matrix4x4[] _legs = new Matrix4x4[16];
    private Shader _meshShader;
    private Shader _skyShader;
    private Raylib_cs.Material _material;
    private Raylib_cs.Material _skyMaterial;
    private SkyMaterial? _pendingSky;
    private Raylib_cs.Texture2D _white;
    private int _locTexTransform, _locLightDir, _locLightColor, _locAmbient, _locViewPos;
    private int _locSkyRight, _locSkyUp, _locSkyForward, _locSkyTop, _locSkyHorizon, _locSkyBottom, _locSkyExp;

    public SceneRenderer(GpuCache gpu)
    {
        _gpu = gpu;
        _meshShader = ShaderLoader.Load(Shaders.MeshVertex, Shaders.MeshFragment, "mesh");
        // raylib 5.5 feeds instance matrices to the model-matrix location (newer builds to their own slot, 29).
        var instanceLoc = Rl.GetShaderLocationAttrib(_meshShader, "instanceTransform");
        _meshShader.Locs[(int)ShaderLocationIndex.MatrixModel] = instanceLoc;
        _meshShader.Locs[InstanceTransformSlot] = instanceLoc;
        _locTexTransform = Rl.GetShaderLocation(_meshShader, "texTransform");
        _locLightDir = Rl.GetShaderLocation(_meshShader, "lightDir");
        _locLightColor = Rl.GetShaderLocation(_meshShader, "lightColor");
        _locAmbient = Rl.GetShaderLocation(_meshShader, "ambientColor");
        _locViewPos = Rl.GetShaderLocation(_meshShader, "viewPos");
        _skyShader = ShaderLoader.Load(Shaders.SkyVertex, Shaders.SkyFragment, "sky");
        _locSkyRight = Rl.GetShaderLocation(_skyShader, "camRight");
        _locSkyUp = Rl.GetShaderLocation(_skyShader, "camUp");
        _locSkyForward = Rl.GetShaderLocation(_skyShader, "camForward");
        _locSkyTop = Rl.GetShaderLocation(_skyShader, "topColor");
        _locSkyHorizon = Rl.GetShaderLocation(_skyShader, "horizonColor");
        _locSkyBottom = Rl.GetShaderLocation(_skyShader, "bottomColor");
        _locSkyExp = Rl.GetShaderLocation(_skyShader, "exponent");
        _material = Rl.LoadMaterialDefault();
        _material.Shader = _meshShader;
        _white = _material.Maps[0].Texture;
        _skyMaterial = Rl.LoadMaterialDefault();
        _skyMaterial.Shader = _skyShader;
    }

    /// <summary>Triangles submitted in the last frame, for measurements.</summary>
    public int LastTriangles { get; private set; }
    public int LastDrawCalls { get; private set; }

    /// <summary>Draws the view of <paramref name="camera"/> into the current target of the given size.</summary>
    public void Draw(RenderWorld world, Camera? camera, float aspect)
    {
        if (camera is null)
        {
            Rl.ClearBackground(ToRl(SkyFallback(world.Sky)));
            return;
        }
        ClearBackground(world, camera);
        CollectInstances(world, camera);

        var view = camera.WorldToCameraMatrix;
        var projection = Rendering.Camera.Perspective(camera.FieldOfView, aspect, camera.NearClipPlane, camera.FarClipPlane);
        Rl.BeginMode3D(new Camera3D(new Vector3(0, 0, -1), Vector3.Zero, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.SetMatrixModelView(MatrixConvert.ToRaylib(view));
        Rlgl.SetMatrixProjection(MatrixConvert.ToRaylib(projection));
        SetLighting(world, camera);
        _batches.SortByPass();
        var triangles = 0;
        var calls = 0;
        var pass = (DrawPass)(-1);
        foreach (var batch in _batches.Used)
        {
            if (batch.Key.Pass != pass)
            {
                if (batch.Key.Pass != DrawPass.Opaque) DrawSky(camera, aspect);
                pass = batch.Key.Pass;
                BeginPass(pass);
            }
            DrawBatch(batch);
            triangles += batch.Key.Mesh.TriangleCount * batch.Count;
            calls++;
        }
        DrawSky(camera, aspect);
        BeginPass(DrawPass.Opaque);
        Rlgl.EnableColorBlend();
        Rl.EndMode3D();
        LastTriangles = triangles;
        LastDrawCalls = calls;
    }

    private static void BeginPass(DrawPass pass)
    {
        switch (pass)
        {
            case DrawPass.Opaque:
                // Blending costs a read per pixel on a software rasterizer; solid surfaces need none.
                Rlgl.DisableColorBlend();
                Rlgl.EnableBackfaceCulling();
                Rlgl.EnableDepthMask();
                break;
            case DrawPass.DoubleSided:
                Rlgl.EnableColorBlend();
                Rlgl.DisableBackfaceCulling();
                Rlgl.EnableDepthMask();
                Rlgl.SetBlendMode(BlendMode.Alpha);
                break;
            case DrawPass.Transparent:
                Rlgl.EnableColorBlend();
                Rlgl.EnableBackfaceCulling();
                Rlgl.DisableDepthMask();
                Rlgl.SetBlendMode(BlendMode.Alpha);
                break;
            case DrawPass.Glow:
                Rlgl.EnableColorBlend();
                Rlgl.EnableBackfaceCulling();
                Rlgl.DisableDepthMask();
                Rlgl.SetBlendMode(BlendMode.Additive);
                break;
        }
    }

    private static readonly string Skip = Environment.GetEnvironmentVariable("GLOWBOARD_SKIP") ?? "";
    private void DrawBatch(InstanceBatch batch)
    {
        var key = batch.Key;
        if (Skip.Contains(key.Mesh.Name, StringComparison.Ordinal)) return;
        var mesh = _gpu.GetMesh(key.Mesh);
        _material.Maps[0].Texture = key.Texture is null ? _white : _gpu.GetTexture(key.Texture);
        var tt = key.TexTransform;
        Rl.SetShaderValue(_meshShader, _locTexTransform, &tt, ShaderUniformDataType.Vec4);
        fixed (Matrix4x4* transforms = batch.Transforms)
            Rl.DrawMeshInstanced(mesh, _material, transforms, batch.Count);
    }

    private void SetLighting(RenderWorld world, Camera camera)
    {
        var light = world.KeyLight;
        var dir = light is null ? RenderWorld.DefaultLightDirection : Vector3.Normalize(light.Direction);
        var c = light is null ? DefaultLight : light.Color * light.Intensity;
        var lightColor = new Vector3(c.R, c.G, c.B);
        var a = world.AmbientLight;
        var ambient = new Vector3(a.R, a.G, a.B);
        var eye = camera.Transform.Position;
        Rl.SetShaderValue(_meshShader, _locLightDir, &dir, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(_meshShader, _locLightColor, &lightColor, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(_meshShader, _locAmbient, &ambient, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(_meshShader, _locViewPos, &eye, ShaderUniformDataType.Vec3);
    }

    private void ClearBackground(RenderWorld world, Camera camera)
    {
        _pendingSky = null;
        if (camera.ClearFlags == CameraClearFlags.SolidColor || world.Sky is null)
        {
            Rl.ClearBackground(ToRl(camera.ClearFlags == CameraClearFlags.SolidColor ? camera.BackgroundColor : SkyFallback(world.Sky)));
            return;
        }
        Rl.ClearBackground(ToRl(SkyFallback(world.Sky)));
        _pendingSky = world.Sky as SkyMaterial;
    }

    /// <summary>Fills what the solid pass left empty with the sky's gradient.</summary>
    private void DrawSky(Camera camera, float aspect)
    {
        if (_pendingSky is not { } sky) return;
        _pendingSky = null;
        var rotation = camera.Transform.Rotation;
        var tan = MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad / 2f);
        var right = Vector3.Transform(Vector3.UnitX, rotation) * tan * aspect;
        var up = Vector3.Transform(Vector3.UnitY, rotation) * tan;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var top = Rgb(sky.TopColor);
        var horizon = Rgb(sky.HorizonColor);
        var bottom = Rgb(sky.BottomColor);
        var exponent = MathF.Max(0.01f, sky.Exponent);
        Rl.SetShaderValue(_skyShader, _locSkyRight, &right, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(_skyShader, _locSkyUp, &up, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(_skyShader, _locSkyForward, &forward, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(_skyShader, _locSkyTop, &top, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(_skyShader, _locSkyHorizon, &horizon, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(_skyShader, _locSkyBottom, &bottom, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(_skyShader, _locSkyExp, &exponent, ShaderUniformDataType.Float);
        Rlgl.DisableColorBlend();
        Rlgl.DisableDepthMask();
        Rl.DrawMesh(_gpu.GetMesh(_quad), _skyMaterial, Matrix4x4.Identity);
        Rlgl.EnableDepthMask();
    }

    private void CollectInstances(RenderWorld world, Camera camera)
    {
        _batches.Clear();
        foreach (var r in world.ActiveRenderers)
        {
            if (!r.Visible) continue;
            switch (r)
            {
                case MeshRenderer mr:
                    if (mr.Mesh is { } mesh && mr.SharedMaterial is { } m)
                        AddMesh(mesh, m, mr.Transform.LocalToWorldMatrix);
                    break;
                case LedRenderer led:
                    AddLed(led, camera);
                    break;
            }
        }
        foreach (var ps in world.ActiveParticleSystems) AddParticles(ps);
    }

    private void AddMesh(Rendering.Mesh mesh, Rendering.Material m, in Matrix4x4 world)
    {
        var pass = m.MainColor.A < 0.999f ? DrawPass.Transparent : DrawPass.Opaque;
        var key = new BatchKey(mesh, m.MainTexture, TexTransform(m), pass);
        _batches.Add(key, world, m.MainColor, m.EmissionColor, m.Glossiness, m.Shading == Shading.Unlit);
    }

    private void AddLed(LedRenderer led, Camera camera)
    {
        var m = led.SharedMaterial;
        if (m is null) return;
        var world = led.Transform.LocalToWorldMatrix;
        AddMesh(led.BulbMesh, m, world);
        var count = led.GetLegSegmentMatrices(_legs);
        var legKey = new BatchKey(led.LegMesh, null, new Vector4(1, 1, 0, 0), DrawPass.Opaque);
        for (var i = 0; i < count; i++) _batches.Add(legKey, _legs[i], led.LegColor, Color.Black, 0.8f, false);

        var e = m.EmissionColor;
        if (led.GlowRadius <= 0 || e.R + e.G + e.B < 0.02f) return;
        var scale = led.Transform.LossyScale.Y;
        var size = led.GlowRadius * 2f * scale;
        var centre = led.Transform.TransformPoint(led.GlowCentre);
        var rotation = camera.Transform.Rotation;
        var billboard = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(centre);
        var glowKey = new BatchKey(_quad, _glowTexture, new Vector4(1, 1, 0, 0), DrawPass.Glow);
        _batches.Add(glowKey, billboard, (e * 0.55f).WithAlpha(1f), Color.Black, 0, true);
    }

    private void AddParticles(ParticleSystem ps)
    {
        var particles = ps.Particles;
        if (particles.Length == 0) return;
        var key = new BatchKey(_quad, null, new Vector4(1, 1, 0, 0), DrawPass.DoubleSided);
        var unlit = ps.Shading == Shading.Unlit;
        foreach (ref readonly var p in particles)
        {
            var world = Matrix4x4.CreateScale(p.Size) * Matrix4x4.CreateFromAxisAngle(p.Axis, p.Angle) * Matrix4x4.CreateTranslation(p.Position);
            _batches.Add(key, world, p.Color.WithAlpha(1f), Color.Black, 0.2f, unlit);
        }
    }

    private static Vector4 TexTransform(Rendering.Material m) =>
        new(m.MainTextureScale.X, m.MainTextureScale.Y, m.MainTextureOffset.X, m.MainTextureOffset.Y);

    private static Color SkyFallback(Rendering.Material? sky) => sky switch
    {
        SkyMaterial s => s.HorizonColor,
        { } m => m.MainColor,
        _ => new Color(0.2f, 0.2f, 0.25f),
    };

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    internal static Raylib_cs.Color ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    /// <summary>A soft round falloff for glows: white, alpha fading to zero at the rim.</summary>
    private static Rendering.Texture2D MakeGlowTexture()
    {
        const int size = 64;
        var t = new Rendering.Texture2D(size, size, "Glow");
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2 - 1;
                var dy = (y + 0.5f) / size * 2 - 1;
                var d = MathF.Min(1f, MathF.Sqrt(dx * dx + dy * dy));
                var a = MathF.Pow(1f - d, 2.2f);
                t.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        }
        t.Apply();
        return t;
    }

    public void Dispose()
    {
        Rl.UnloadShader(_meshShader);
        Rl.UnloadShader(_skyShader);
    }
}

/// <summary>Compiles a shader and refuses an invalid one before anything reads its locations.</summary>
internal static class ShaderLoader
{
    public static Shader Load(string? vertex, string fragment, string name)
    {
        var shader = Rl.LoadShaderFromMemory(vertex, fragment);
        if (!Rl.IsShaderValid(shader)) throw new InvalidOperationException($"The {name} shader did not compile; see the raylib log above.");
        return shader;
    }
}

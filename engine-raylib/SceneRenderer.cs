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
    private readonly Matrix4x4[] _legs = new Matrix4x4[16];
    private BatchKey _legKey;
    private int _legRoom;
    private Matrix4x4 _cameraRotation;
    private Vector3 _cameraPosition;
    private Vector3 _cameraForward;
    private float _pixelsPerUnitAtDepthOne;
    private readonly Dictionary<Shaders.Variant, MeshProgram> _programs = new();
    private readonly GlFlush _flush = new();
    private Shader _skyShader;
    private Raylib_cs.Material _material;
    private Raylib_cs.Material _skyMaterial;
    private SkyMaterial? _pendingSky;
    private Raylib_cs.Texture2D _white;
    private readonly int _locSkyRight, _locSkyUp, _locSkyForward, _locSkyTop, _locSkyHorizon, _locSkyBottom, _locSkyExp;

    public SceneRenderer(GpuCache gpu)
    {
        _gpu = gpu;
        Shaders.Variant[] variants =
        [
            Shaders.Variant.Lit, Shaders.Variant.Lit | Shaders.Variant.Textured,
            Shaders.Variant.Unlit, Shaders.Variant.Textured, Shaders.Variant.Glow, Shaders.Variant.Lit | Shaders.Variant.Round,
        ];
        foreach (var v in variants) _programs[v] = new MeshProgram(v);
        _skyShader = ShaderLoader.Load(Shaders.SkyVertex, Shaders.SkyFragment, "sky");
        _locSkyRight = Rl.GetShaderLocation(_skyShader, "camRight");
        _locSkyUp = Rl.GetShaderLocation(_skyShader, "camUp");
        _locSkyForward = Rl.GetShaderLocation(_skyShader, "camForward");
        _locSkyTop = Rl.GetShaderLocation(_skyShader, "topColor");
        _locSkyHorizon = Rl.GetShaderLocation(_skyShader, "horizonColor");
        _locSkyBottom = Rl.GetShaderLocation(_skyShader, "bottomColor");
        _locSkyExp = Rl.GetShaderLocation(_skyShader, "exponent");
        _material = Rl.LoadMaterialDefault();
        _white = _material.Maps[0].Texture;
        _skyMaterial = Rl.LoadMaterialDefault();
        _skyMaterial.Shader = _skyShader;
    }

    /// <summary>Triangles submitted in the last frame, for measurements.</summary>
    public int LastTriangles { get; private set; }
    public int LastDrawCalls { get; private set; }

    private readonly SceneRecord _record = new();
    private RenderWorld? _world;
    private Camera? _camera;
    private float _aspect;

    /// <summary>
    /// Gathers the view of <paramref name="camera"/> for a drawing <paramref name="width"/> by <paramref name="height"/>
    /// pixels (given rather than read from the GL state, which a texture drawn into on the way, a lowered target or a
    /// cached shadow, leaves at its own size), to be drawn by <see cref="Draw"/>. True when it is exactly what the
    /// last view gathered drew: the same size, camera, light and sky, and every instance the same to the bit.
    /// </summary>
    public bool Prepare(RenderWorld world, Camera? camera, float aspect, int width, int height)
    {
        _world = world;
        _camera = camera;
        _aspect = aspect;
        if (camera is null)
        {
            _batches.Clear();
            _record.Forget();
            return false;
        }
        CollectInstances(world, camera, height);
        return _record.SameAsLastThenRecord(Settings(world, camera, aspect, width, height), _batches.Used);
    }

    private static SceneSettings Settings(RenderWorld world, Camera camera, float aspect, int width, int height)
    {
        var light = world.KeyLight;
        var sky = world.Sky as SkyMaterial;
        var fallback = SkyFallback(world.Sky);
        return new SceneSettings(width, height, aspect, camera.WorldToCameraMatrix, camera.Transform.Rotation, camera.FieldOfView,
            camera.NearClipPlane, camera.FarClipPlane, camera.ClearFlags, camera.BackgroundColor,
            light is null ? RenderWorld.DefaultLightDirection : light.Direction, light is null ? DefaultLight : light.Color * light.Intensity,
            world.AmbientLight, sky?.TopColor ?? fallback, sky?.HorizonColor ?? fallback, sky?.BottomColor ?? fallback, sky?.Exponent ?? 0f,
            world.Sky is not null);
    }

    /// <summary>Draws what <see cref="Prepare"/> gathered into the current target.</summary>
    public void Draw()
    {
        var world = _world!;
        var aspect = _aspect;
        if (_camera is not { } camera)
        {
            Rl.ClearBackground(ToRl(SkyFallback(world.Sky)));
            return;
        }
        ClearBackground(world, camera);
        _flush.Run();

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
            var batchTriangles = batch.Key.Mesh.TriangleCount * batch.Count;
            // Hand the batch to the rasterizer so that it fills these pixels while the next batch is transformed.
            if (batchTriangles >= FlushTriangles) _flush.Run();
            triangles += batchTriangles;
            calls++;
        }
        DrawSky(camera, aspect);
        // Leave the state the 2D drawing after us expects: culling on, depth writes on, alpha blending.
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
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

    /// <summary>Batches smaller than this are not worth a flush of their own.</summary>
    private const int FlushTriangles = 2000;

    private void DrawBatch(InstanceBatch batch)
    {
        var key = batch.Key;
        var textured = key.Texture is not null;
        var glow = key.Pass == DrawPass.Glow;
        var round = key.Mesh.RoundCutout && !glow;
        var variant = glow ? Shaders.Variant.Glow
            : (key.Unlit ? Shaders.Variant.Unlit : Shaders.Variant.Lit) | (textured ? Shaders.Variant.Textured : 0) | (round ? Shaders.Variant.Round : 0);
        // The glow's falloff and the round cut-out are drawn from the texture coordinates, so they keep them.
        var mesh = _gpu.GetMesh(key.Mesh, textured || glow || round);
        var program = _programs[variant];
        _material.Shader = program.Shader;
        _material.Maps[0].Texture = textured ? _gpu.GetTexture(key.Texture!) : _white;
        var tt = key.TexTransform;
        if (program.TexTransform >= 0) Rl.SetShaderValue(program.Shader, program.TexTransform, &tt, ShaderUniformDataType.Vec4);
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
        foreach (var program in _programs.Values)
        {
            if (program.LightDir < 0) continue;
            Rl.SetShaderValue(program.Shader, program.LightDir, &dir, ShaderUniformDataType.Vec3);
            Rl.SetShaderValue(program.Shader, program.LightColor, &lightColor, ShaderUniformDataType.Vec3);
            Rl.SetShaderValue(program.Shader, program.Ambient, &ambient, ShaderUniformDataType.Vec3);
            Rl.SetShaderValue(program.Shader, program.ViewPos, &eye, ShaderUniformDataType.Vec3);
        }
    }

    private void ClearBackground(RenderWorld world, Camera camera)
    {
        _pendingSky = null;
        if (camera.ClearFlags == CameraClear.SolidColor || world.Sky is null)
        {
            Rl.ClearBackground(ToRl(camera.ClearFlags == CameraClear.SolidColor ? camera.BackgroundColor : SkyFallback(world.Sky)));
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

    private void CollectInstances(RenderWorld world, Camera camera, int height)
    {
        _cameraRotation = Matrix4x4.CreateFromQuaternion(camera.Transform.Rotation);
        _cameraPosition = camera.Transform.Position;
        _cameraForward = Vector3.Transform(Vector3.UnitZ, camera.Transform.Rotation);
        // Pixels of the drawing (the window or a lowered target) that one unit covers one unit in front of the camera.
        var tan = MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad / 2f);
        _pixelsPerUnitAtDepthOne = tan > 0 ? height / (2f * tan) : 0f;
        _batches.Clear();
        _legRoom = 0;
        var renderers = world.ActiveRenderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Visible) continue;
            switch (r)
            {
                case MeshRenderer mr:
                    if (mr.Mesh is { } mesh && mr.SharedMaterial is { } m)
                        AddMesh(mesh, m, mr.Transform.LocalToWorldMatrix);
                    break;
                case LedRenderer led:
                    AddLed(led);
                    break;
            }
        }
        var systems = world.ActiveParticleSystems;
        for (var i = 0; i < systems.Count; i++) AddParticles(systems[i]);
        // Hidden legs show as their sockets are knocked off: room for all of them at once.
        if (_legRoom > 0) _batches.Reserve(_legKey, _legRoom);
    }

    private void AddMesh(Rendering.Mesh mesh, Rendering.Material m, in Matrix4x4 world)
    {
        if (mesh.Coarser is not null || mesh.Disc is not null) mesh = SimplestFor(mesh, world);
        var pass = m.MainColor.A < 0.999f ? DrawPass.Transparent : DrawPass.Opaque;
        var key = new BatchKey(mesh, m.MainTexture, TexTransform(m), pass, m.Shading == Shading.Unlit);
        _batches.Add(key, world, m.MainColor, m.EmissionColor, m.Glossiness);
    }

    private void AddLed(LedRenderer led)
    {
        var m = led.SharedMaterial;
        if (m is null) return;
        var world = led.Transform.LocalToWorldMatrix;
        AddMesh(led.BulbMesh, m, world);
        var count = led.LegsHidden ? 0 : led.GetLegSegmentMatrices(_legs);
        var legKey = new BatchKey(led.LegMesh, null, NoTexTransform, DrawPass.Opaque, false);
        _legKey = legKey;
        _legRoom += led.LegSegmentCount;
        for (var i = 0; i < count; i++) _batches.Add(legKey, _legs[i], led.LegColor, Color.Black, 0.8f);

        var e = m.EmissionColor;
        if (led.GlowRadius <= 0 || e.R + e.G + e.B < 0.02f) return;
        var scale = led.Transform.LossyScale.Y;
        var size = led.GlowRadius * 2f * scale;
        var centre = Vector3.Transform(led.GlowCentre, world);
        var billboard = Matrix4x4.CreateScale(size) * _cameraRotation * Matrix4x4.CreateTranslation(centre);
        var glowKey = new BatchKey(_quad, null, NoTexTransform, DrawPass.Glow, true);
        _batches.Add(glowKey, billboard, (e * 0.55f).WithAlpha(1f), Color.Black, 0);
    }

    /// <summary>The coarsest version of the mesh that still looks the same at its size on screen.</summary>
    private Rendering.Mesh SimplestFor(Rendering.Mesh mesh, in Matrix4x4 world)
    {
        var depth = Vector3.Dot(world.Translation - _cameraPosition, _cameraForward);
        if (depth <= 1e-3f) return mesh;
        // The largest axis scale of the row-vector matrix.
        var scale = MathF.Sqrt(MathF.Max(
            new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
        var pixels = mesh.BoundingRadius * scale * _pixelsPerUnitAtDepthOne / depth;
        return StandInFor(mesh, pixels, LiesFlat(world));
    }

    /// <summary>The flat disc, the coarsest version or the mesh itself, for a bounding radius of so many pixels.</summary>
    internal static Rendering.Mesh StandInFor(Rendering.Mesh mesh, float pixels, bool liesFlat)
    {
        if (mesh.Disc is { } disc && pixels < mesh.DiscBelowPixels && liesFlat) return disc;
        while (mesh.Coarser is { } coarser && pixels < mesh.CoarserBelowPixels) mesh = coarser;
        return mesh;
    }

    /// <summary>Whether the mesh's up axis points straight up (within about a degree): a seated socket, not a knocked one.</summary>
    internal static bool LiesFlat(in Matrix4x4 world)
    {
        var up = new Vector3(world.M21, world.M22, world.M23).Length();
        return up > 0f && world.M22 > 0.9998f * up;
    }

    private static readonly Vector4 NoTexTransform = new(1, 1, 0, 0);

    private void AddParticles(ParticleSystem ps)
    {
        var particles = ps.Particles;
        if (particles.Length == 0) return;
        var key = new BatchKey(_quad, null, NoTexTransform, DrawPass.DoubleSided, ps.Shading == Shading.Unlit);
        // Particles are drawn opaque and unsorted, so a fading colour shows as a shrinking flake rather than as blending.
        foreach (ref readonly var p in particles)
        {
            var size = p.Size * Math.Clamp(p.Color.A, 0f, 1f);
            if (size <= 0) continue;
            var world = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromAxisAngle(p.Axis, p.Angle) * Matrix4x4.CreateTranslation(p.Position);
            _batches.Add(key, world, p.Color.WithAlpha(1f), Color.Black, 0.2f);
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

    public void Dispose()
    {
        foreach (var program in _programs.Values) Rl.UnloadShader(program.Shader);
        _programs.Clear();
        Rl.UnloadShader(_skyShader);
    }

    /// <summary>One compiled variant of the mesh shader and the uniform locations it has (-1 where compiled out).</summary>
    private sealed class MeshProgram
    {
        public MeshProgram(Shaders.Variant variant)
        {
            Shader = ShaderLoader.Load(Shaders.Source(Shaders.MeshVertex, variant), Shaders.Source(Shaders.MeshFragment, variant), $"mesh ({variant})");
            // raylib 5.5 feeds instance matrices to the model-matrix location (newer builds to their own slot, 29).
            var instanceLoc = Rl.GetShaderLocationAttrib(Shader, "instanceTransform");
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = instanceLoc;
            Shader.Locs[InstanceTransformSlot] = instanceLoc;
            TexTransform = Rl.GetShaderLocation(Shader, "texTransform");
            LightDir = Rl.GetShaderLocation(Shader, "lightDir");
            LightColor = Rl.GetShaderLocation(Shader, "lightColor");
            Ambient = Rl.GetShaderLocation(Shader, "ambientColor");
            ViewPos = Rl.GetShaderLocation(Shader, "viewPos");
        }

        public Shader Shader { get; }
        public int TexTransform { get; }
        public int LightDir { get; }
        public int LightColor { get; }
        public int Ambient { get; }
        public int ViewPos { get; }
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

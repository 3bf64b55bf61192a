using Platform;
using Raylib_cs;
using PMaterial = Platform.Material;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;

namespace Desktop.Rendering;

/// <summary>
/// Draws one frame of the 3D scene from the main camera: the opaque mesh renderers (instances of one
/// mesh with one material drawn in one call) nearest first, the sky behind them, the transparent ones,
/// then particles, lines and trails. Leaves out what the camera cannot see, and draws round primitives
/// that are small on screen with fewer vertices. Counts its draw calls.
/// </summary>
internal sealed unsafe class SceneDrawer : IDisposable
{
    private const int RlTriangles = 0x0004;
    private const int RlQuads = 0x0007;
    private const int LocMatrixModel = 9; // raylib's shader location slot for the model matrix / instance attribute

    private readonly GpuMeshCache _meshes = new();
    private readonly GpuTextureCache _textures = new();
    private readonly SkyDrawer _sky = new();
    private readonly EffectsDrawer _effects;
    private Shader _lit;
    private RMaterial _litMaterial;
    private int _locTint, _locUnlit, _locUvOffset, _locUvScale, _locLightDir, _locLightColor, _locAmbient, _locViewPos, _locFogColor, _locFogRange;

    // Per-frame batches, reused between frames.
    private readonly Dictionary<BatchKey, Batch> _batches = new();
    private readonly List<Batch> _activeBatches = new();
    private readonly List<Batch> _opaqueNearFirst = new();
    private static readonly PMaterial DefaultMaterial = new("Default") { Color = new Rgba(0.8f, 0.8f, 0.8f, 1f) };

    public SceneDrawer() => _effects = new EffectsDrawer(_textures);

    /// <summary>Draw calls of the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Colliders and trigger volumes are drawn as wire shapes over the scene.</summary>
    public bool DrawColliders { get; set; }

    public void Initialize()
    {
        _textures.Initialize();
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _lit.Locs[LocMatrixModel] = Raylib.GetShaderLocationAttrib(_lit, "instanceTransform");
        _locTint = Raylib.GetShaderLocation(_lit, "tint");
        _locUnlit = Raylib.GetShaderLocation(_lit, "unlit");
        _locUvOffset = Raylib.GetShaderLocation(_lit, "uvOffset");
        _locUvScale = Raylib.GetShaderLocation(_lit, "uvScale");
        _locLightDir = Raylib.GetShaderLocation(_lit, "lightDirection");
        _locLightColor = Raylib.GetShaderLocation(_lit, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_lit, "ambient");
        _locViewPos = Raylib.GetShaderLocation(_lit, "viewPosition");
        _locFogColor = Raylib.GetShaderLocation(_lit, "fogColor");
        _locFogRange = Raylib.GetShaderLocation(_lit, "fogRange");
        _litMaterial = Raylib.LoadMaterialDefault();
        _litMaterial.Shader = _lit;
        _sky.Initialize();
    }

    public void Draw(Engine engine)
    {
        DrawCalls = 0;
        _mergedUsed = 0;
        var world = engine.FindSystem<RenderWorld>();
        var settings = engine.GetSystem<RenderSettingsState>();
        var camera = Camera.Main;
        if (camera is null || world is null)
        {
            Raylib.ClearBackground(new Color(20, 24, 32, 255));
            return;
        }
        var ct = camera.Transform;
        var camPos = ct.Position;
        var forward = ct.Forward;
        var up = ct.Up;

        Raylib.ClearBackground(ColorBytes.ToColor(camera.BackgroundColor));

        var cam3 = new Camera3D
        {
            Position = GlSpace.Point(camPos),
            Target = GlSpace.Point(camPos + forward),
            Up = GlSpace.Point(up),
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
        Raylib.BeginMode3D(cam3);

        SetFrameUniforms(world, settings, camPos, camera);
        CollectBatches(world, camPos, new ViewVolume(camera, camera.Aspect, RenderTarget.Height));
        // Opaque batches nearest first, so a software rasteriser's depth test skips the pixels they hide.
        _opaqueNearFirst.Clear();
        foreach (var b in _activeBatches) if (b.Material.Color.A >= 0.999f) _opaqueNearFirst.Add(b);
        _opaqueNearFirst.Sort(static (a, b) => a.Nearest.CompareTo(b.Nearest));
        DrawBatches(_opaqueNearFirst, transparent: false);
        // The sky after what hides it, before what blends over it.
        if (settings.Skybox is { } sky) { _sky.Draw(sky, camera); DrawCalls++; }
        DrawBatches(_activeBatches, transparent: true);

        DrawCalls += _effects.Draw(engine, world, camera);
        if (DrawColliders) { ColliderWires.Draw(engine); DrawCalls++; }

        Raylib.EndMode3D();
    }

    private void SetFrameUniforms(RenderWorld world, RenderSettingsState settings, Vec3 camPos, Camera camera)
    {
        var light = world.FirstLight(LightKind.Directional);
        Vec3 dir = light is not null ? light.Direction : Vec3.Normalize(new Vec3(0.3f, -1f, 0.5f));
        Vec3 color = light is not null ? new Vec3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity : new Vec3(0.8f);
        var amb = settings.AmbientLight;
        SetVec3(_locLightDir, GlSpace.Point(Vec3.Normalize(dir)));
        SetVec3(_locLightColor, color);
        SetVec3(_locAmbient, new Vec3(amb.R, amb.G, amb.B));
        SetVec3(_locViewPos, GlSpace.Point(camPos));
        var fog = settings.FogColor;
        SetVec3(_locFogColor, new Vec3(fog.R, fog.G, fog.B));
        var range = settings.Fog ? new Vec2(settings.FogStart, settings.FogEnd) : new Vec2(1e9f, 2e9f);
        if (settings.Fog && range.Y > camera.FarClip) range.Y = camera.FarClip;
        Raylib.SetShaderValue(_lit, _locFogRange, range, ShaderUniformDataType.Vec2);
    }

    private void SetVec3(int loc, Vec3 v) => Raylib.SetShaderValue(_lit, loc, v, ShaderUniformDataType.Vec3);

    // Radii on screen (pixels) below which a round primitive is drawn with 12, 8 or 6 segments around
    // instead of 24: its outline stays within about half a pixel of the full one's.
    private static ReadOnlySpan<float> CoarsePixels => [16f, 7f, 4f];

    private void CollectBatches(RenderWorld world, Vec3 camPos, ViewVolume view)
    {
        foreach (var b in _activeBatches) b.Clear();
        _activeBatches.Clear();
        var renderers = world.MeshRenderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.IsDestroyed || !r.IsDrawn) continue;
            var mesh = r.DrawnMesh;
            if (mesh is null || mesh.VertexCount == 0) continue;
            var gpu = _meshes.Get(mesh);
            var localToWorld = r.Transform.LocalToWorld;
            var center = Vector3.Transform(gpu.Center, localToWorld);
            float scale = LargestScale(localToWorld);
            float radius = gpu.Radius * scale * 1.05f + 0.01f;
            if (!view.Sees(center, radius, out float pixels)) continue;
            if (mesh.IsSharedPrimitive)
            {
                // The round part's radius: half the unit primitive's width, across its widest axis.
                float round = pixels * 0.5f * scale / MathF.Max(radius, 1e-6f);
                int detail = 0;
                while (detail < CoarsePixels.Length && round < CoarsePixels[detail]) detail++;
                var coarse = mesh.Coarser(detail);
                if (!ReferenceEquals(coarse, mesh)) gpu = _meshes.Get(coarse);
            }
            var mats = r.SharedMaterials;
            var pose = GlSpace.Pose(localToWorld);
            float distance = NearestSquared(gpu, localToWorld, center, camPos);
            bool merge = gpu.Parts.Count == 1 && gpu.Parts[0].Mesh.VertexCount <= MergeVertexLimit;
            for (int p = 0; p < gpu.Parts.Count; p++)
            {
                var part = gpu.Parts[p];
                var mat = mats.Length == 0 ? DefaultMaterial : mats[Math.Min(part.SubMesh, mats.Length - 1)] ?? DefaultMaterial;
                var batch = BatchOf(merge ? MergedMeshes : gpu, merge ? -1 : p, mat);
                batch.Nearest = MathF.Min(batch.Nearest, distance);
                if (merge) batch.Add(part.Mesh, pose);
                else batch.Transforms.Add(Matrix4x4.Transpose(pose));
            }
        }
    }

    // Meshes up to this size are merged per material (see MergedMeshBuffer); larger ones are drawn instanced.
    private const int MergeVertexLimit = 512;
    private static readonly GpuMesh MergedMeshes = new();

    private Batch BatchOf(GpuMesh gpu, int part, PMaterial material)
    {
        var key = new BatchKey(gpu, part, material);
        if (!_batches.TryGetValue(key, out var batch))
        {
            if (_batches.Count > 4096) _batches.Clear(); // many short-lived material copies: start over
            batch = new Batch(gpu, part, material);
            _batches[key] = batch;
        }
        if (batch.IsEmpty)
        {
            _activeBatches.Add(batch);
            batch.Nearest = float.MaxValue;
        }
        return batch;
    }

    // Squared distance from the eye to the mesh's box in the world (zero inside it): a wall that fills the
    // view is near however far away its centre lies, so it is drawn before what it hides.
    private static float NearestSquared(GpuMesh gpu, in Matrix4x4 m, Vec3 center, Vec3 eye)
    {
        var e = gpu.Extents;
        var extents = new Vec3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        var outside = Vec3.Max(Vec3.Abs(eye - center) - extents, Vec3.Zero);
        return outside.LengthSquared();
    }

    private static float LargestScale(in Matrix4x4 m)
    {
        float x = m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13;
        float y = m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23;
        float z = m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33;
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    private void DrawBatches(List<Batch> batches, bool transparent)
    {
        foreach (var b in batches)
        {
            var mat = b.Material;
            var color = mat.Color;
            if ((color.A < 0.999f) != transparent) continue;
            bool unlit = mat.ShaderName == "unlit";
            var texture = _textures.Get(mat.MainTexture);
            _litMaterial.Maps[0].Texture = texture;
            Raylib.SetShaderValue(_lit, _locTint, new System.Numerics.Vector4(color.R, color.G, color.B, color.A), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(_lit, _locUnlit, unlit ? 1f : 0f, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_lit, _locUvOffset, mat.MainTextureOffset, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(_lit, _locUvScale, mat.MainTextureScale, ShaderUniformDataType.Vec2);
            if (b.Part < 0)
            {
                DrawMerged(b);
                continue;
            }
            var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(b.Transforms);
            if (b.Part >= b.Gpu.Parts.Count) continue;
            fixed (Matrix4x4* m = span) Raylib.DrawMeshInstanced(b.Gpu.Parts[b.Part].Mesh, _litMaterial, m, span.Length);
            DrawCalls++;
        }
    }

    // Merged buffers in use this frame; each is filled and drawn once, then waits for the next frame.
    private readonly List<MergedMeshBuffer> _mergedBuffers = new();
    private int _mergedUsed;
    private static readonly Matrix4x4 Identity = Matrix4x4.Identity;

    private void DrawMerged(Batch b)
    {
        MergedMeshBuffer? buffer = null;
        for (int i = 0; i < b.Pieces.Count; i++)
        {
            var piece = b.Pieces[i];
            if (!Matrix4x4.Invert(piece.Pose, out var inverse)) continue; // flattened to nothing: nothing shows
            if (piece.Mesh.VertexCount > MergedMeshBuffer.VertexCapacity) continue;
            if (buffer is null || !buffer.Fits(piece.Mesh))
            {
                Flush(buffer);
                buffer = NextMergedBuffer();
            }
            buffer.Append(piece.Mesh, piece.Pose, Matrix4x4.Transpose(inverse));
        }
        Flush(buffer);
    }

    private void Flush(MergedMeshBuffer? buffer)
    {
        if (buffer is null || buffer.IsEmpty) return;
        var identity = Identity;
        buffer.Draw(_litMaterial, &identity);
        DrawCalls++;
    }

    private MergedMeshBuffer NextMergedBuffer()
    {
        if (_mergedUsed == _mergedBuffers.Count) _mergedBuffers.Add(new MergedMeshBuffer());
        var buffer = _mergedBuffers[_mergedUsed++];
        buffer.Clear();
        return buffer;
    }

    public void Dispose()
    {
        foreach (var m in _mergedBuffers) m.Dispose();
        _mergedBuffers.Clear();
        _meshes.Dispose();
        _textures.Dispose();
        _sky.Dispose();
        Raylib.UnloadShader(_lit);
    }

    private readonly record struct BatchKey(GpuMesh Mesh, int Part, PMaterial Material);

    /// <summary>A small mesh and its row-vector pose in OpenGL's space, for a merged batch.</summary>
    private readonly record struct Piece(RMesh Mesh, Matrix4x4 Pose);

    /// <summary>
    /// What one material draws this frame: instances of one mesh part (their model matrices), or, for a
    /// merged batch (part -1), small meshes of any shape put together on the CPU.
    /// </summary>
    private sealed class Batch(GpuMesh gpu, int part, PMaterial material)
    {
        public readonly GpuMesh Gpu = gpu;
        public readonly int Part = part;
        public readonly PMaterial Material = material;
        public readonly List<Matrix4x4> Transforms = new();
        public readonly List<Piece> Pieces = new();

        public bool IsEmpty => Transforms.Count == 0 && Pieces.Count == 0;

        public void Add(RMesh mesh, in Matrix4x4 pose) => Pieces.Add(new Piece(mesh, pose));

        public void Clear()
        {
            Transforms.Clear();
            Pieces.Clear();
        }
        /// <summary>Squared distance from the camera to its nearest instance this frame.</summary>
        public float Nearest;
    }
}

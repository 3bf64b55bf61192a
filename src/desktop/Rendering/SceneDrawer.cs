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
    private Scene? _preparedFor;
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
        if (!ReferenceEquals(engine.Scenes.ActiveScene, _preparedFor)) Prepare(world, engine.Scenes.ActiveScene);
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
            for (int p = 0; p < gpu.Parts.Count; p++)
            {
                var batch = BatchOf(KeyOf(gpu, p, mats));
                batch.Nearest = MathF.Min(batch.Nearest, distance);
                if (batch.Part < 0) batch.Pieces.Add(new Piece(gpu, pose));
                else batch.Transforms.Add(Matrix4x4.Transpose(pose));
            }
        }
    }

    // The batch a part of a mesh joins: small meshes are merged per material, others drawn instanced.
    private static BatchKey KeyOf(GpuMesh gpu, int p, PMaterial[] mats)
    {
        var part = gpu.Parts[p];
        var mat = mats.Length == 0 ? DefaultMaterial : mats[Math.Min(part.SubMesh, mats.Length - 1)] ?? DefaultMaterial;
        bool merge = gpu.Parts.Count == 1 && part.Mesh.VertexCount <= MergeVertexLimit;
        return merge ? new BatchKey(MergedMeshes, -1, mat) : new BatchKey(gpu, p, mat);
    }

    private readonly List<MeshRenderer> _drawable = new();
    private readonly List<ParticleEffect> _effectsToDraw = new();
    private readonly Dictionary<BatchKey, int> _room = new();
    private readonly List<BatchKey> _keysOfOne = new();
    private readonly Dictionary<BatchKey, MergedFill> _fills = new();

    /// <summary>Merged buffers a merged batch fills when all it can draw is in view: how many, and what the last holds.</summary>
    private record struct MergedFill(int Buffers, int Vertices, int Indices);

    /// <summary>
    /// Once a scene has loaded: makes the batches of everything it can draw (reserved copies too), each with
    /// room for every renderer that can join it, the merged buffers they fill with all of it in view, and
    /// uploads its meshes (the coarse ones of round primitives too) and textures (its particles' too). So
    /// figures coming into view in play grow no list and upload nothing. The batches of the scene before go.
    /// </summary>
    private void Prepare(RenderWorld world, Scene scene)
    {
        _preparedFor = scene;
        foreach (var b in _activeBatches) b.Clear();
        _activeBatches.Clear();
        _batches.Clear();
        _room.Clear();
        _fills.Clear();
        world.CollectDrawable(_drawable);
        foreach (var r in _drawable)
        {
            var mesh = r.DrawnMesh;
            if (mesh is null || mesh.VertexCount == 0) continue;
            _keysOfOne.Clear();
            for (int detail = 0; detail <= (mesh.IsSharedPrimitive ? CoarsePixels.Length : 0); detail++)
            {
                var gpu = _meshes.Get(mesh.Coarser(detail));
                for (int p = 0; p < gpu.Parts.Count; p++)
                {
                    var key = KeyOf(gpu, p, r.SharedMaterials);
                    if (_keysOfOne.Contains(key)) continue;
                    _keysOfOne.Add(key);
                    _room[key] = _room.GetValueOrDefault(key) + 1;
                    _textures.Get(key.Material.MainTexture);
                    if (detail == 0 && key.Part < 0) _fills[key] = Fill(_fills.GetValueOrDefault(key), gpu.Parts[p].Mesh);
                }
            }
        }
        foreach (var (key, count) in _room) _batches[key] = new Batch(key, count);
        int buffers = 0;
        foreach (var fill in _fills.Values) buffers += fill.Buffers;
        while (_mergedBuffers.Count < buffers) _mergedBuffers.Add(new MergedMeshBuffer());
        world.CollectDrawable(_effectsToDraw);
        foreach (var fx in _effectsToDraw) _textures.Get(fx.Texture);
        _effectsToDraw.Clear();
        _activeBatches.Capacity = Math.Max(_activeBatches.Capacity, _batches.Count);
        _opaqueNearFirst.Capacity = Math.Max(_opaqueNearFirst.Capacity, _batches.Count);
        _drawable.Clear();
    }

    // Meshes up to this size are merged per material (see MergedMeshBuffer); larger ones are drawn instanced.
    private const int MergeVertexLimit = 512;
    private static readonly GpuMesh MergedMeshes = new();

    private Batch BatchOf(BatchKey key)
    {
        if (!_batches.TryGetValue(key, out var batch))
        {
            if (_batches.Count > 4096) _batches.Clear(); // many short-lived material copies: start over
            batch = new Batch(key, 0);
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

    // As DrawMerged fills buffers: a piece that does not fit starts the next.
    private static MergedFill Fill(MergedFill fill, in RMesh mesh)
    {
        int v = mesh.VertexCount, i = mesh.TriangleCount * 3;
        if (v > MergedMeshBuffer.VertexCapacity) return fill;
        if (fill.Buffers == 0 || fill.Vertices + v > MergedMeshBuffer.VertexCapacity || fill.Indices + i > MergedMeshBuffer.IndexCapacity)
            return new MergedFill(fill.Buffers + 1, v, i);
        return fill with { Vertices = fill.Vertices + v, Indices = fill.Indices + i };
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
            var mesh = piece.Source.Parts[0].Mesh;
            if (mesh.VertexCount > MergedMeshBuffer.VertexCapacity) continue;
            if (buffer is null || !buffer.Fits(mesh))
            {
                Flush(buffer);
                buffer = NextMergedBuffer();
            }
            buffer.Append(mesh, piece.Pose, Matrix4x4.Transpose(inverse));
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

    /// <summary>A small mesh (the one part of its upload) and its row-vector pose in OpenGL's space, for a merged batch.</summary>
    private readonly record struct Piece(GpuMesh Source, Matrix4x4 Pose);

    /// <summary>
    /// What one material draws this frame: instances of one mesh part (their model matrices), or, for a
    /// merged batch (part -1), small meshes of any shape put together on the CPU.
    /// </summary>
    /// <param name="room">How many renderers can join it at once, as far as known.</param>
    private sealed class Batch(BatchKey key, int room)
    {
        public readonly GpuMesh Gpu = key.Mesh;
        public readonly int Part = key.Part;
        public readonly PMaterial Material = key.Material;
        public readonly List<Matrix4x4> Transforms = new(key.Part < 0 ? 0 : room);
        public readonly List<Piece> Pieces = new(key.Part < 0 ? room : 0);

        public bool IsEmpty => Transforms.Count == 0 && Pieces.Count == 0;

        public void Clear()
        {
            Transforms.Clear();
            Pieces.Clear();
        }
        /// <summary>Squared distance from the camera to its nearest instance this frame.</summary>
        public float Nearest;
    }
}

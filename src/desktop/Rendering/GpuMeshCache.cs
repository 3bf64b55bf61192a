using Platform;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;
using PMesh = Platform.Mesh;

namespace Desktop.Rendering;

/// <summary>One uploaded piece of a mesh: a raylib mesh drawn with the material of its sub-mesh.</summary>
internal readonly record struct GpuPart(RMesh Mesh, int SubMesh);

/// <summary>A mesh on the graphics card: one part per sub-mesh, split where raylib's 16-bit indices run out.</summary>
internal sealed class GpuMesh
{
    public readonly List<GpuPart> Parts = new();
    public int Version;
    /// <summary>A box and a sphere around every vertex, in the mesh's own space, measured at upload.</summary>
    public Vec3 Center, Extents;
    public float Radius;
}

/// <summary>
/// Uploads meshes once (shared primitives therefore once per primitive) and again only when a mesh's
/// geometry changes. Positions and normals are mirrored in Z and the winding reversed, see <see cref="GlSpace"/>.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    private readonly Dictionary<PMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);

    public int UploadCount { get; private set; }

    public GpuMesh Get(PMesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var gpu))
        {
            if (gpu.Version == mesh.Version) return gpu;
            Unload(gpu);
        }
        else
        {
            gpu = new GpuMesh();
            _meshes[mesh] = gpu;
        }
        Upload(mesh, gpu);
        return gpu;
    }

    private void Upload(PMesh mesh, GpuMesh gpu)
    {
        gpu.Version = mesh.Version;
        UploadCount++;
        (gpu.Center, gpu.Extents, gpu.Radius) = Enclosing(mesh.Vertices);
        var remap = new Dictionary<int, int>();
        var chunk = new List<int>();
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var sub = mesh.SubMeshes[s];
            remap.Clear();
            chunk.Clear();
            for (int i = sub.IndexStart; i + 2 < sub.IndexStart + sub.IndexCount; i += 3)
            {
                if (remap.Count > ushort.MaxValue - 3)
                {
                    gpu.Parts.Add(new GpuPart(Build(mesh, remap, chunk), s));
                    remap.Clear();
                    chunk.Clear();
                }
                // Reversed winding: the mirror turns clockwise fronts into OpenGL's counter-clockwise ones.
                Add(mesh.Triangles[i], remap, chunk);
                Add(mesh.Triangles[i + 2], remap, chunk);
                Add(mesh.Triangles[i + 1], remap, chunk);
            }
            if (chunk.Count > 0) gpu.Parts.Add(new GpuPart(Build(mesh, remap, chunk), s));
        }
    }

    // The box, and the farthest vertex from its centre: not the tightest sphere, but one that holds them all.
    private static (Vec3 Center, Vec3 Extents, float Radius) Enclosing(Vec3[] vertices)
    {
        if (vertices.Length == 0) return (Vec3.Zero, Vec3.Zero, 0f);
        Vec3 min = vertices[0], max = vertices[0];
        foreach (var v in vertices) { min = Vec3.Min(min, v); max = Vec3.Max(max, v); }
        var c = (min + max) * 0.5f;
        float r2 = 0f;
        foreach (var v in vertices) r2 = MathF.Max(r2, Vec3.DistanceSquared(v, c));
        return (c, (max - min) * 0.5f, MathF.Sqrt(r2));
    }

    private static void Add(int index, Dictionary<int, int> remap, List<int> chunk)
    {
        if (!remap.TryGetValue(index, out int local))
        {
            local = remap.Count;
            remap[index] = local;
        }
        chunk.Add(local);
    }

    private static RMesh Build(PMesh src, Dictionary<int, int> remap, List<int> chunk)
    {
        int n = remap.Count;
        var m = new RMesh { VertexCount = n, TriangleCount = chunk.Count / 3 };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(chunk.Count * sizeof(ushort)));
        bool hasColors = src.Colors is { } c && c.Length == src.VertexCount;
        if (hasColors) m.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        var verts = src.Vertices;
        var normals = src.Normals;
        var uv = src.UV;
        foreach (var (orig, local) in remap)
        {
            var v = verts[orig];
            m.Vertices[local * 3] = v.X; m.Vertices[local * 3 + 1] = v.Y; m.Vertices[local * 3 + 2] = -v.Z;
            var nn = orig < normals.Length ? normals[orig] : Vec3.UnitY;
            m.Normals[local * 3] = nn.X; m.Normals[local * 3 + 1] = nn.Y; m.Normals[local * 3 + 2] = -nn.Z;
            var t = orig < uv.Length ? uv[orig] : Vec2.Zero;
            // Texture rows are stored bottom row first, so v maps straight onto OpenGL's t.
            m.TexCoords[local * 2] = t.X; m.TexCoords[local * 2 + 1] = t.Y;
            if (hasColors)
            {
                var col = src.Colors![orig];
                m.Colors[local * 4] = ColorBytes.ToByte(col.R); m.Colors[local * 4 + 1] = ColorBytes.ToByte(col.G);
                m.Colors[local * 4 + 2] = ColorBytes.ToByte(col.B); m.Colors[local * 4 + 3] = ColorBytes.ToByte(col.A);
            }
        }
        for (int i = 0; i < chunk.Count; i++) m.Indices[i] = (ushort)chunk[i];
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    private static void Unload(GpuMesh gpu)
    {
        foreach (var p in gpu.Parts) Raylib.UnloadMesh(p.Mesh);
        gpu.Parts.Clear();
    }

    public void Dispose()
    {
        foreach (var g in _meshes.Values) Unload(g);
        _meshes.Clear();
    }
}

namespace Platform;

/// <summary>A range of the triangle index list drawn with one material.</summary>
public readonly record struct SubMesh(int IndexStart, int IndexCount);

/// <summary>
/// Triangle geometry: vertices, normals, texture coordinates, optional vertex colours, and index
/// triangles split into sub-meshes. Front faces wind clockwise seen from the front, as everywhere in the
/// engine's left-handed frame. Assigning an array marks the mesh changed so the drawer uploads it again.
/// </summary>
public sealed class Mesh
{
    private Vec3[] _vertices = [];
    private Vec3[] _normals = [];
    private Vec2[] _uv = [];
    private Rgba[]? _colors;
    private int[] _triangles = [];
    private readonly List<SubMesh> _subMeshes = new();

    public Mesh(string name = "Mesh") => Name = name;

    /// <summary>A copy of another mesh (own arrays), not shared.</summary>
    public Mesh(Mesh source)
    {
        Name = source.Name;
        _vertices = (Vec3[])source._vertices.Clone();
        _normals = (Vec3[])source._normals.Clone();
        _uv = (Vec2[])source._uv.Clone();
        _colors = (Rgba[]?)source._colors?.Clone();
        _triangles = (int[])source._triangles.Clone();
        _subMeshes.AddRange(source._subMeshes);
        Bounds = source.Bounds;
    }

    public string Name { get; set; }

    /// <summary>True for the engine's shared primitive meshes, which must not be edited in place.</summary>
    public bool IsSharedPrimitive { get; internal set; }

    /// <summary>Changes whenever the geometry changes; the drawer re-uploads on a new version.</summary>
    public int Version { get; private set; }

    public Vec3[] Vertices { get => _vertices; set { _vertices = value ?? []; Changed(); } }
    public Vec3[] Normals { get => _normals; set { _normals = value ?? []; Changed(); } }
    public Vec2[] UV { get => _uv; set { _uv = value ?? []; Changed(); } }
    public Rgba[]? Colors { get => _colors; set { _colors = value; Changed(); } }

    /// <summary>Every triangle index; setting it makes one sub-mesh of the whole list.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set
        {
            _triangles = value ?? [];
            _subMeshes.Clear();
            _subMeshes.Add(new SubMesh(0, _triangles.Length));
            Changed();
        }
    }

    public IReadOnlyList<SubMesh> SubMeshes => _subMeshes;
    public int SubMeshCount => _subMeshes.Count;
    public int VertexCount => _vertices.Length;
    public Bounds Bounds { get; set; }

    /// <summary>Sets the index list from one array per sub-mesh, in order.</summary>
    public void SetSubMeshes(IReadOnlyList<int[]> triangleLists)
    {
        int total = 0;
        foreach (var t in triangleLists) total += t.Length;
        var all = new int[total];
        _subMeshes.Clear();
        int at = 0;
        foreach (var t in triangleLists)
        {
            Array.Copy(t, 0, all, at, t.Length);
            _subMeshes.Add(new SubMesh(at, t.Length));
            at += t.Length;
        }
        _triangles = all;
        Changed();
    }

    public int[] GetTriangles(int subMesh)
    {
        var s = _subMeshes[subMesh];
        var r = new int[s.IndexCount];
        Array.Copy(_triangles, s.IndexStart, r, 0, s.IndexCount);
        return r;
    }

    /// <summary>Marks the mesh changed after its arrays were edited in place.</summary>
    public void MarkChanged() => Changed();

    /// <summary>Area-weighted vertex normals from the triangles (clockwise front faces).</summary>
    public void RecalculateNormals()
    {
        var n = new Vec3[_vertices.Length];
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            // Clockwise winding in a left-handed frame: (b-a) x (c-a) points out of the front.
            var face = Vec3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0f ? Vec3.Normalize(n[i]) : Vec3.UnitY;
        _normals = n;
        Changed();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        Vec3 min = _vertices[0], max = _vertices[0];
        for (int i = 1; i < _vertices.Length; i++)
        {
            min = Vec3.Min(min, _vertices[i]);
            max = Vec3.Max(max, _vertices[i]);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    private void Changed() => Version++;

    // ----- shared primitives -----

    public static Mesh Cube => MeshPrimitives.Get("cube");
    public static Mesh Sphere => MeshPrimitives.Get("sphere");
    public static Mesh Capsule => MeshPrimitives.Get("capsule");
    public static Mesh Cylinder => MeshPrimitives.Get("cylinder");
    public static Mesh Plane => MeshPrimitives.Get("plane");
    public static Mesh Quad => MeshPrimitives.Get("quad");

    /// <summary>The shared primitive of a name ("cube", "sphere", "capsule", "cylinder", "plane", "quad"); unknown names throw.</summary>
    public static Mesh Primitive(string name) => MeshPrimitives.Get(name);

    public static bool IsPrimitiveName(string name) => MeshPrimitives.IsKnown(name);

    /// <summary>
    /// This mesh with fewer vertices for drawing it small: a coarser shared sphere or capsule at detail 1
    /// (12 segments around), 2 (8) or 3 (6); every other mesh is itself.
    /// </summary>
    public Mesh Coarser(int detail) => MeshPrimitives.Coarse(this, detail);

    public override string ToString() => $"Mesh '{Name}' ({_vertices.Length} vertices, {_triangles.Length / 3} triangles)";
}

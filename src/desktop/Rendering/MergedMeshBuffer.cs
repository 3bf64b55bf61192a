using Raylib_cs;
using RMesh = Raylib_cs.Mesh;
using RMaterial = Raylib_cs.Material;

namespace Desktop.Rendering;

/// <summary>
/// Small meshes of one material put into world space on the CPU and drawn in one call. A software
/// rasteriser runs its whole vertex pipeline once per instance of an instanced draw, so dozens of
/// instances of a few dozen vertices each cost far more than their vertices; one merged mesh costs what
/// its vertices do. Filled and drawn at most once a frame, so the rasteriser never waits for a buffer
/// the frame still reads.
/// </summary>
internal sealed unsafe class MergedMeshBuffer : IDisposable
{
    public const int VertexCapacity = 4096, IndexCapacity = 3 * VertexCapacity;
    private const int Positions = 0, TexCoords = 1, Normals = 2, Colors = 3, Indices = 6; // raylib's buffer slots

    private RMesh _mesh;
    private bool _made;
    private int _vertices, _indices;

    // The drawer makes as many buffers as a scene could fill with everything in view, which the camera
    // never sees at once: a buffer takes its memory, here and on the graphics card, at its first use.
    private void Make()
    {
        _made = true;
        _mesh = new RMesh { VertexCount = VertexCapacity, TriangleCount = IndexCapacity / 3 };
        _mesh.Vertices = (float*)Raylib.MemAlloc(VertexCapacity * 3 * sizeof(float));
        _mesh.Normals = (float*)Raylib.MemAlloc(VertexCapacity * 3 * sizeof(float));
        _mesh.TexCoords = (float*)Raylib.MemAlloc(VertexCapacity * 2 * sizeof(float));
        _mesh.Colors = (byte*)Raylib.MemAlloc(VertexCapacity * 4);
        _mesh.Indices = (ushort*)Raylib.MemAlloc(IndexCapacity * sizeof(ushort));
        Raylib.UploadMesh(ref _mesh, true);
    }

    public bool IsEmpty => _indices == 0;

    /// <summary>Empties the buffer for a frame's filling (making its memory at its first use).</summary>
    public void Clear()
    {
        if (!_made) Make();
        _vertices = _indices = 0;
    }

    /// <summary>True when a mesh of that size still fits.</summary>
    public bool Fits(in RMesh part) => _vertices + part.VertexCount <= VertexCapacity && _indices + part.TriangleCount * 3 <= IndexCapacity;

    /// <summary>
    /// Adds a mesh placed by a row-vector pose in OpenGL's space; its normals turn with the pose's inverse
    /// transpose, as the instanced shader turns them.
    /// </summary>
    public void Append(in RMesh part, in Matrix4x4 toWorld, in Matrix4x4 normalToWorld)
    {
        int n = part.VertexCount, first = _vertices;
        float* pv = part.Vertices, pn = part.Normals, pt = part.TexCoords;
        float* ov = _mesh.Vertices + first * 3, on = _mesh.Normals + first * 3, ot = _mesh.TexCoords + first * 2;
        for (int i = 0; i < n; i++)
        {
            var p = Vector3.Transform(new Vector3(pv[i * 3], pv[i * 3 + 1], pv[i * 3 + 2]), toWorld);
            ov[i * 3] = p.X; ov[i * 3 + 1] = p.Y; ov[i * 3 + 2] = p.Z;
            var q = Vector3.TransformNormal(new Vector3(pn[i * 3], pn[i * 3 + 1], pn[i * 3 + 2]), normalToWorld);
            on[i * 3] = q.X; on[i * 3 + 1] = q.Y; on[i * 3 + 2] = q.Z;
        }
        Buffer.MemoryCopy(pt, ot, (long)n * 2 * sizeof(float), (long)n * 2 * sizeof(float));
        byte* oc = _mesh.Colors + first * 4;
        if (part.Colors is not null) Buffer.MemoryCopy(part.Colors, oc, (long)n * 4, (long)n * 4);
        else new Span<byte>(oc, n * 4).Fill(255);
        int count = part.TriangleCount * 3;
        ushort* pi = part.Indices, oi = _mesh.Indices + _indices;
        for (int i = 0; i < count; i++) oi[i] = (ushort)(pi[i] + first);
        _vertices += n;
        _indices += count;
    }

    /// <summary>Hands what was added to the graphics card and draws it.</summary>
    public void Draw(RMaterial material, Matrix4x4* identity)
    {
        if (IsEmpty) return;
        Raylib.UpdateMeshBuffer(_mesh, Positions, _mesh.Vertices, _vertices * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_mesh, TexCoords, _mesh.TexCoords, _vertices * 2 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_mesh, Normals, _mesh.Normals, _vertices * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_mesh, Colors, _mesh.Colors, _vertices * 4, 0);
        Raylib.UpdateMeshBuffer(_mesh, Indices, _mesh.Indices, _indices * sizeof(ushort), 0);
        var drawn = _mesh;
        drawn.TriangleCount = _indices / 3;
        Raylib.DrawMeshInstanced(drawn, material, identity, 1);
    }

    public void Dispose()
    {
        if (_made) Raylib.UnloadMesh(_mesh);
        _made = false;
    }
}

/*
 * Bakes several meshes into one by moving their vertices into world space and concatenating their
 * arrays. Add only queues a mesh with its matrix; Build reads the queue twice, first to size the
 * arrays and then to fill them. Parts keep the order in which they were added.
 */
using Platform;

/// <summary>
/// Collects meshes with their local-to-world matrices and builds one mesh of a single sub-mesh whose
/// vertices are in world coordinates.
/// </summary>
internal sealed class MeshMerger
{
    private readonly List<(Mesh Mesh, Matrix4x4 ToWorld)> _parts = new();

    public void Add(Mesh mesh, Matrix4x4 toWorld) => _parts.Add((mesh, toWorld));

    public Mesh Build(string name)
    {
        int vertexCount = 0, indexCount = 0;
        bool anyColors = false;
        foreach (var (mesh, _) in _parts)
        {
            vertexCount += mesh.VertexCount;
            indexCount += mesh.Triangles.Length;
            // One coloured part is enough to give the merged mesh a colour array; with none it
            // stays null.
            anyColors |= mesh.Colors is not null;
        }

        var vertices = new Vec3[vertexCount];
        var normals = new Vec3[vertexCount];
        var uv = new Vec2[vertexCount];
        var colors = anyColors ? new Rgba[vertexCount] : null;
        var triangles = new int[indexCount];
        int v0 = 0, i0 = 0;
        foreach (var (mesh, toWorld) in _parts)
        {
            // Normals need the inverse transpose to stay perpendicular under uneven scale. A
            // matrix with no inverse, such as one with a zero scale, is used as it is.
            var normalMatrix = Matrix4x4.Invert(toWorld, out var inverse) ? Matrix4x4.Transpose(inverse) : toWorld;
            var src = mesh.Vertices;
            var srcNormals = mesh.Normals;
            var srcUv = mesh.UV;
            var srcColors = mesh.Colors;
            for (int k = 0; k < src.Length; k++)
            {
                vertices[v0 + k] = Vector3.Transform(src[k], toWorld);
                if (k < srcNormals.Length)
                {
                    var n = Vector3.TransformNormal(srcNormals[k], normalMatrix);
                    float len = n.Length();
                    // Scale changes a normal's length, so it is brought back to one; a zero normal
                    // is kept, as dividing would give NaN.
                    normals[v0 + k] = len > 0f ? n / len : n;
                }
                if (k < srcUv.Length) uv[v0 + k] = srcUv[k];
                // Vertices without a colour of their own turn white when another part has colours.
                if (colors is not null) colors[v0 + k] = srcColors is not null && k < srcColors.Length ? srcColors[k] : Rgba.White;
            }

            // A mirroring matrix turns every triangle inside out; swap two corners to keep the front faces.
            bool mirrored = toWorld.GetDeterminant() < 0f;
            var tris = mesh.Triangles;
            for (int k = 0; k + 2 < tris.Length; k += 3)
            {
                // Indices shift past the vertices already written: after a first part of 4
                // vertices, corners 0, 1, 2 become 4, 5, 6, or 4, 6, 5 if mirrored.
                triangles[i0 + k] = tris[k] + v0;
                triangles[i0 + k + 1] = tris[mirrored ? k + 2 : k + 1] + v0;
                triangles[i0 + k + 2] = tris[mirrored ? k + 1 : k + 2] + v0;
            }
            v0 += src.Length;
            i0 += tris.Length;
        }

        var combined = new Mesh(name) { Vertices = vertices, Normals = normals, UV = uv, Colors = colors, Triangles = triangles };
        combined.RecalculateBounds();
        return combined;
    }
}

namespace Platform;

/// <summary>
/// The shared primitive meshes, built once per process: a unit cube, a sphere of radius 0.5, a capsule
/// and a cylinder 2 tall and 0.5 in radius along Y, a 10x10 plane facing +Y, and a unit quad in the XY
/// plane facing -Z (toward a camera on the -Z side).
/// </summary>
internal static class MeshPrimitives
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Mesh> Built = new(StringComparer.OrdinalIgnoreCase);
    private static readonly string[] Names = ["cube", "sphere", "capsule", "cylinder", "plane", "quad"];

    public static IReadOnlyList<string> KnownNames => Names;

    public static bool IsKnown(string name) => Array.Exists(Names, n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase));

    public static Mesh Get(string name)
    {
        lock (Gate)
        {
            if (Built.TryGetValue(name, out var m)) return m;
            m = name.ToLowerInvariant() switch
            {
                "cube" => Cube(),
                "sphere" => Lathe("sphere", SphereProfile(0.5f, 0f, 0f, 16), 24),
                "capsule" => Lathe("capsule", CapsuleProfile(16), 24),
                "cylinder" => Cylinder(),
                "plane" => Plane(),
                "quad" => Quad(),
                _ => throw new ArgumentException($"Unknown mesh \"{name}\" (known: {string.Join(", ", Names)})."),
            };
            m.IsSharedPrimitive = true;
            Built[name] = m;
            return m;
        }
    }

    /// <summary>
    /// A coarser copy of a round primitive (sphere or capsule) for things drawn a few pixels wide, where the
    /// full mesh's vertices cost a software rasteriser more than they show: detail 1 has 12 segments around,
    /// detail 2 has 8 and detail 3 has 6 (the full mesh 24). Any other mesh, or detail 0, is given back as it is.
    /// </summary>
    public static Mesh Coarse(Mesh mesh, int detail)
    {
        if (detail <= 0 || !mesh.IsSharedPrimitive) return mesh;
        bool sphere = string.Equals(mesh.Name, "sphere", StringComparison.OrdinalIgnoreCase);
        if (!sphere && !string.Equals(mesh.Name, "capsule", StringComparison.OrdinalIgnoreCase)) return mesh;
        int level = Math.Min(detail, CoarseDetail.Length);
        var coarse = sphere ? CoarseSpheres : CoarseCapsules;
        var m = Volatile.Read(ref coarse[level - 1]);
        if (m is not null) return m;
        lock (Gate)
        {
            m = coarse[level - 1];
            if (m is null)
            {
                var (rings, segments) = CoarseDetail[level - 1];
                m = sphere ? Lathe(mesh.Name, SphereProfile(0.5f, 0f, 0f, rings), segments) : Lathe(mesh.Name, CapsuleProfile(rings), segments);
                m.IsSharedPrimitive = true;
                Volatile.Write(ref coarse[level - 1], m);
            }
            return m;
        }
    }

    /// <summary>Rings from pole to pole and segments around, per coarse detail.</summary>
    private static readonly (int Rings, int Segments)[] CoarseDetail = [(8, 12), (6, 8), (4, 6)];
    private static readonly Mesh?[] CoarseSpheres = new Mesh?[3], CoarseCapsules = new Mesh?[3];

    private sealed class Builder(string name)
    {
        public readonly List<Vec3> V = new();
        public readonly List<Vec3> N = new();
        public readonly List<Vec2> T = new();
        public readonly List<int> I = new();

        public int Add(Vec3 v, Vec3 n, Vec2 uv)
        {
            V.Add(v); N.Add(n); T.Add(uv);
            return V.Count - 1;
        }

        /// <summary>Adds a triangle wound so that its front faces the way its normals point.</summary>
        public void Tri(int a, int b, int c)
        {
            var face = Vec3.Cross(V[b] - V[a], V[c] - V[a]);
            if (face.LengthSquared() < 1e-14f) return; // degenerate (pole)
            if (Vec3.Dot(face, N[a] + N[b] + N[c]) < 0f) (b, c) = (c, b);
            I.Add(a); I.Add(b); I.Add(c);
        }

        public void QuadIdx(int a, int b, int c, int d)
        {
            Tri(a, b, c);
            Tri(a, c, d);
        }

        public Mesh Build()
        {
            var m = new Mesh(name) { Vertices = V.ToArray(), Normals = N.ToArray(), UV = T.ToArray(), Triangles = I.ToArray() };
            m.RecalculateBounds();
            return m;
        }
    }

    private static Mesh Cube()
    {
        var b = new Builder("cube");
        Span<Vec3> axes = [Vec3.UnitX, -Vec3.UnitX, Vec3.UnitY, -Vec3.UnitY, Vec3.UnitZ, -Vec3.UnitZ];
        foreach (var n in axes)
        {
            // Two axes spanning the face; u runs left to right seen from outside.
            var up = MathF.Abs(n.Y) > 0.5f ? Vec3.UnitZ : Vec3.UnitY;
            var right = Vec3.Cross(n, up); // left-handed: normal x up points to the viewer's right
            var c = n * 0.5f;
            int v0 = b.Add(c - right * 0.5f - up * 0.5f, n, new Vec2(0, 0));
            int v1 = b.Add(c - right * 0.5f + up * 0.5f, n, new Vec2(0, 1));
            int v2 = b.Add(c + right * 0.5f + up * 0.5f, n, new Vec2(1, 1));
            int v3 = b.Add(c + right * 0.5f - up * 0.5f, n, new Vec2(1, 0));
            b.QuadIdx(v0, v1, v2, v3);
        }
        return b.Build();
    }

    private readonly record struct ProfilePoint(float Radius, float Y, Vec2 Normal, float V);

    private static List<ProfilePoint> SphereProfile(float r, float yTop, float yBottom, int rings)
    {
        // From the top pole down: the upper half sits at yTop, the lower half at yBottom.
        var list = new List<ProfilePoint>();
        for (int i = 0; i <= rings; i++)
        {
            float a = MathF.PI * i / rings; // 0 at top
            float s = MathF.Sin(a), c = MathF.Cos(a);
            float y = (c >= 0f ? yTop : yBottom) + r * c;
            list.Add(new ProfilePoint(r * s, y, new Vec2(s, c), 1f - (float)i / rings));
        }
        return list;
    }

    private static List<ProfilePoint> CapsuleProfile(int rings)
    {
        var top = SphereProfile(0.5f, 0.5f, -0.5f, rings);
        // Split the equator so the straight middle section gets its own ring pair.
        var list = new List<ProfilePoint>();
        for (int i = 0; i < top.Count; i++)
        {
            var p = top[i];
            if (i == rings / 2)
            {
                list.Add(p with { Y = 0.5f });
                list.Add(p with { Y = -0.5f });
                continue;
            }
            list.Add(p);
        }
        for (int i = 0; i < list.Count; i++) list[i] = list[i] with { V = (list[i].Y + 1f) / 2f };
        return list;
    }

    private static Mesh Lathe(string name, List<ProfilePoint> profile, int segments)
    {
        var b = new Builder(name);
        int cols = segments + 1;
        foreach (var p in profile)
        {
            for (int s = 0; s <= segments; s++)
            {
                float a = MathF.Tau * s / segments;
                float cx = MathF.Cos(a), sz = MathF.Sin(a);
                var n = new Vec3(p.Normal.X * cx, p.Normal.Y, p.Normal.X * sz);
                b.Add(new Vec3(p.Radius * cx, p.Y, p.Radius * sz), Vec3.Normalize(n), new Vec2((float)s / segments, p.V));
            }
        }
        for (int r = 0; r + 1 < profile.Count; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * cols + s, c = (r + 1) * cols + s;
                b.QuadIdx(a, a + 1, c + 1, c);
            }
        return b.Build();
    }

    private static Mesh Cylinder()
    {
        const int seg = 24;
        var b = new Builder("cylinder");
        for (int s = 0; s <= seg; s++)
        {
            float a = MathF.Tau * s / seg;
            var n = new Vec3(MathF.Cos(a), 0, MathF.Sin(a));
            b.Add(n * 0.5f + Vec3.UnitY, n, new Vec2((float)s / seg, 1));
            b.Add(n * 0.5f - Vec3.UnitY, n, new Vec2((float)s / seg, 0));
        }
        for (int s = 0; s < seg; s++) b.QuadIdx(2 * s, 2 * s + 2, 2 * s + 3, 2 * s + 1);
        foreach (float y in (ReadOnlySpan<float>)[1f, -1f])
        {
            var n = new Vec3(0, y, 0);
            int centre = b.Add(new Vec3(0, y, 0), n, new Vec2(0.5f, 0.5f));
            int first = b.V.Count;
            for (int s = 0; s <= seg; s++)
            {
                float a = MathF.Tau * s / seg;
                float x = MathF.Cos(a), z = MathF.Sin(a);
                b.Add(new Vec3(x * 0.5f, y, z * 0.5f), n, new Vec2(0.5f + x * 0.5f, 0.5f + z * 0.5f));
            }
            for (int s = 0; s < seg; s++) b.Tri(centre, first + s, first + s + 1);
        }
        return b.Build();
    }

    private static Mesh Plane()
    {
        const int cells = 10;
        var b = new Builder("plane");
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                b.Add(new Vec3(x - cells / 2f, 0, z - cells / 2f), Vec3.UnitY, new Vec2((float)x / cells, (float)z / cells));
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * (cells + 1) + x, c = a + cells + 1;
                b.QuadIdx(a, a + 1, c + 1, c);
            }
        return b.Build();
    }

    private static Mesh Quad()
    {
        var b = new Builder("quad");
        var n = -Vec3.UnitZ;
        int v0 = b.Add(new Vec3(-0.5f, -0.5f, 0), n, new Vec2(0, 0));
        int v1 = b.Add(new Vec3(-0.5f, 0.5f, 0), n, new Vec2(0, 1));
        int v2 = b.Add(new Vec3(0.5f, 0.5f, 0), n, new Vec2(1, 1));
        int v3 = b.Add(new Vec3(0.5f, -0.5f, 0), n, new Vec2(1, 0));
        b.QuadIdx(v0, v1, v2, v3);
        return b.Build();
    }
}

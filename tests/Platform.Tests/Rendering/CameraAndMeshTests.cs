/*
 * Checks the parts of rendering that can be tested without drawing: finding and projecting with
 * the main camera, the built-in meshes and textures, and the list of renderers a scene may draw.
 * Camera and renderer tests load an empty scene in a new engine, then ask the camera or the
 * RenderWorld. Mesh tests fetch shared primitives by name and pass them, at full or coarser
 * detail, through AssertClosedShape, which checks size, winding and normals.
 */
using Platform;

namespace Platform.Tests.Rendering;

public sealed class CameraAndMeshTests
{
    /// <summary>
    /// The camera is made inside the scene's build callback and handed out through a captured
    /// local. This relies on LoadEmpty running the callback before it returns; otherwise the result
    /// would still be null.
    /// </summary>
    private static Camera MainCamera(Engine engine, Vec3 position)
    {
        Camera cam = null!;
        engine.Scenes.LoadEmpty("t", _ =>
        {
            var o = new SceneObject("Main Camera") { Tag = "MainCamera" };
            o.Transform.Position = position;
            cam = o.AddComponent<Camera>();
        });
        return cam;
    }

    /// <summary>
    /// The untagged camera is made first, so being first is not enough. Once the tagged one is
    /// disabled the answer is null, with no fall back to the other camera.
    /// </summary>
    [Fact]
    public void MainCamera_IsTheFirstEnabledCameraTaggedMainCamera()
    {
        var engine = new Engine();
        engine.Scenes.LoadEmpty("t", _ =>
        {
            new SceneObject("Other").AddComponent<Camera>();
            new SceneObject("Main") { Tag = "MainCamera" }.AddComponent<Camera>();
        });
        Assert.Equal("Main", Camera.Main!.Name);
        Camera.Main.Enabled = false;
        Assert.Null(Camera.Main);
    }

    /// <summary>
    /// The expected points fit a 540 x 960 screen and a view 60 degrees high. The aspect is 540 /
    /// 960 = 0.5625, so the right edge at distance 10 lies at 0.57735 x 0.5625 x 10 = 3.2476.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 270f, 480f)]         // straight ahead: the centre
    [InlineData(0f, 5.7735f, 270f, 960f)]    // tan(30) x 10 up: the top edge
    [InlineData(3.2476f, 0f, 540f, 480f)]    // tan(30) x aspect x 10 right: the right edge
    public void WorldToScreenPoint_MapsKnownPoints_OriginBottomLeft(float x, float y, float sx, float sy)
    {
        var cam = MainCamera(new Engine(), new Vec3(0, 0, -10));
        var s = cam.WorldToScreenPoint(new Vec3(x, y, 0));
        Assert.Equal(sx, s.X, 1);
        Assert.Equal(sy, s.Y, 1);
        // Z is the depth along the view direction, so it is 10 for off-centre points too, though
        // the top-edge point is about 11.55 away in a straight line.
        Assert.Equal(10f, s.Z, 3);

        // The way back: a ray through the screen point, followed for the true distance, must meet
        // the world point again.
        var ray = cam.ScreenPointToRay(new Vec2(s.X, s.Y));
        var hit = ray.GetPoint(Vec3.Distance(ray.Origin, new Vec3(x, y, 0)));
        Assert.True(Vec3.Distance(hit, new Vec3(x, y, 0)) < 1e-3f);
    }

    [Theory]
    [InlineData("cube", 1f, 1f, 1f)]
    [InlineData("sphere", 1f, 1f, 1f)]
    [InlineData("capsule", 1f, 2f, 1f)]
    [InlineData("cylinder", 1f, 2f, 1f)]
    [InlineData("plane", 10f, 0f, 10f)]
    [InlineData("quad", 1f, 1f, 0f)]
    public void Primitives_HaveUnitNormalsPointingOut_FrontFacesClockwise_AndTheirSize(string name, float sx, float sy, float sz)
    {
        var m = Mesh.Primitive(name);
        // Names are matched without regard to case, and both spellings give the one shared mesh.
        Assert.Same(m, Mesh.Primitive(name.ToUpperInvariant()));
        AssertClosedShape(name, m, sx, sy, sz);
    }

    [Theory]
    [InlineData("sphere", 1f, 1f, 1f)]
    [InlineData("capsule", 1f, 2f, 1f)]
    public void CoarserRoundPrimitives_KeepTheShapeAndSize_WithFewerVerticesAtEachDetail(string name, float sx, float sy, float sz)
    {
        var full = Mesh.Primitive(name);
        int before = full.VertexCount;
        // Each detail is compared with the one before it, not with the full mesh, so the vertex
        // count must fall at all three steps. Asking twice for a detail must give the same mesh.
        for (int detail = 1; detail <= 3; detail++)
        {
            var coarse = full.Coarser(detail);
            Assert.True(coarse.VertexCount < before, $"{name} detail {detail}: {coarse.VertexCount} vertices, not fewer than {before}");
            Assert.Same(coarse, full.Coarser(detail));
            // Six segments around make a hexagon: 0.87 of the width across its flats.
            AssertClosedShape($"{name} detail {detail}", coarse, sx, sy, sz, tolerance: 0.14f);
            before = coarse.VertexCount;
        }
        // Cases that return the mesh itself: detail 0, a cube, which has no roundness to reduce,
        // and a copy made from a primitive.
        Assert.Same(full, full.Coarser(0));
        Assert.Same(Mesh.Cube, Mesh.Cube.Coarser(2));
        var own = new Mesh(full);
        Assert.Same(own, own.Coarser(1)); // a level's own copy is drawn as it is
    }

    /// <summary>
    /// The size may fall short by up to the tolerance but may not exceed the expected size by more
    /// than 0.001 on an axis. A coarse hexagon may therefore lose 0.134 of its width, while a mesh
    /// that grew by that much fails.
    /// </summary>
    private static void AssertClosedShape(string name, Mesh m, float sx, float sy, float sz, float tolerance = 1e-3f)
    {
        var size = m.Bounds.Size;
        Assert.True(Vec3.Distance(new Vec3(sx, sy, sz), size) < tolerance && size.X <= sx + 1e-3f && size.Y <= sy + 1e-3f && size.Z <= sz + 1e-3f, $"{name} size {size}");
        Assert.Equal(m.VertexCount, m.Normals.Length);
        Assert.Equal(m.VertexCount, m.UV.Length);
        Assert.Equal(0, m.Triangles.Length % 3);
        for (int i = 0; i < m.Triangles.Length; i += 3)
        {
            int a = m.Triangles[i], b = m.Triangles[i + 1], c = m.Triangles[i + 2];
            // The cross product of two edges must lie on the same side as the first corner's
            // normal. Swapping two corners turns its sign, and a triangle without area gives zero,
            // so both fail.
            var face = Vec3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]);
            Assert.True(Vec3.Dot(face, m.Normals[a]) > 0f, $"{name} triangle {i / 3} faces inward");
        }
        foreach (var n in m.Normals) Assert.Equal(1f, n.Length(), 3);
        // Taking the first word lets "sphere detail 2" count as a sphere. These shapes surround
        // the origin, so a normal that points against its vertex's position points inward; the
        // small negative limit allows for rounding.
        if (name.Split(' ')[0] is "cube" or "sphere" or "capsule" or "cylinder")
            for (int i = 0; i < m.VertexCount; i++)
                Assert.True(Vec3.Dot(m.Normals[i], m.Vertices[i]) > -1e-4f, $"{name} normal {i} points in");
    }

    [Fact]
    public void Quad_FacesACameraOnTheMinusZSide()
    {
        Assert.Equal(-Vec3.UnitZ, Mesh.Quad.Normals[0]);
        var ex = Assert.Throws<ArgumentException>(() => Mesh.Primitive("teapot"));
        Assert.Contains("teapot", ex.Message);
    }

    [Fact]
    public void Textures_AreSharedByName_AndAnUnknownNameIsAClearError()
    {
        Assert.Same(Texture.Get("checker"), Texture.Get("checker"));
        Assert.Equal(64 * 64 * 4, Texture.Get("windows").Pixels.Length);
        // Two pixels 8 apart must differ, which a texture of one plain colour would fail.
        Assert.NotEqual(Texture.Get("checker").GetPixel(0, 0), Texture.Get("checker").GetPixel(8, 0));
        var ex = Assert.Throws<ArgumentException>(() => Texture.Get("marble"));
        Assert.Contains("\"marble\"", ex.Message);
        Assert.Contains("checker", ex.Message);
    }

    [Fact]
    public void The_renderers_a_scene_can_draw_are_those_shown_hidden_kept_and_waiting_in_the_reserve()
    {
        var engine = new Engine();
        var kept = new SceneObject("Kept");
        kept.AddComponent<MeshRenderer>();
        SceneObject.DontDestroyOnLoad(kept);
        engine.Scenes.LoadEmpty("t");
        var shown = new SceneObject("Shown").AddComponent<MeshRenderer>();
        var hidden = new SceneObject("Hidden");
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(hidden.Transform);
        var hiddenArm = arm.AddComponent<MeshRenderer>();
        hidden.SetActive(false);
        var template = SceneObject.CreateTemplate("Figure");
        template.AddComponent<MeshRenderer>();
        SceneObject.Reserve(template, 2);

        var world = engine.GetSystem<RenderWorld>();
        var drawable = new List<MeshRenderer> { shown }; // what the list held before goes
        world.CollectDrawable(drawable);

        Assert.Equal(2, world.MeshRenderers.Count); // drawn now: the shown and the kept one
        // The five are the shown one, the kept one, the arm under a hidden parent and two reserved
        // copies. The list began with the shown renderer in it, so without clearing it would hold
        // 6 entries, still 5 distinct; hence both counts.
        Assert.Equal(5, drawable.Distinct().Count());
        Assert.Equal(5, drawable.Count);
        Assert.Contains(shown, drawable);
        Assert.Contains(hiddenArm, drawable);
        Assert.Contains(kept.GetComponent<MeshRenderer>()!, drawable);
        Assert.Equal(2, drawable.Count(r => r.SceneObject.Name == "Figure(Clone)"));
        Assert.DoesNotContain(template.GetComponent<MeshRenderer>()!, drawable);
    }
}

/*
 * Checks the two texture scrollers and the mesh merger on small scenes built in the LoadEmpty
 * callback. UVPanner changes the coordinates of a mesh, while UVPannerPerformance changes the
 * offset of a material, so the tests look at who else sees the change: a twin sharing the mesh
 * must not, a renderer sharing the material must. MeshCombine does its work by the end of the
 * first frame, so its tests build a hierarchy, step once and read the merged mesh from the root's
 * own MeshFilter. Strip supplies the one-triangle mesh whose few numbers can be followed by hand.
 */
using Platform;
using Velkor;

namespace Game.Tests.Motion;

public sealed class PannerAndCombineTests
{
    /// <summary>
    /// Each call builds a new mesh, so parts share one only where a test hands the same instance to
    /// both. The triangle is wound so that its front, by the cross product of its edges, faces +Z
    /// like its normals. The mirroring test depends on that agreement.
    /// </summary>
    private static Mesh Strip() => new("strip")
    {
        Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)],
        Normals = [Vec3.UnitZ, Vec3.UnitZ, Vec3.UnitZ],
        UV = [new(0, 0), new(0.5f, 0), new(0, 0.5f)],
        Triangles = [0, 1, 2],
    };

    [Fact]
    public void UVPanner_ScrollsOnlyItsOwnCopy_ScalingOnceAtSceneStart()
    {
        var engine = new Engine();
        var shared = Strip();
        MeshFilter panned = null!, other = null!;
        engine.Scenes.LoadEmpty("t", _ =>
        {
            var a = new SceneObject("billboard");
            panned = a.AddComponent<MeshFilter>();
            panned.SharedMesh = shared;
            var panner = a.AddComponent<UVPanner>();
            panner.MeshFilter = panned;
            panner.UVScale = new Vec2(2, 1);
            panner.UVPanDirection = new Vec2(0, 1);
            panner.AnimationSpeed = 0.5f;

            var b = new SceneObject("twin");
            other = b.AddComponent<MeshFilter>();
            other.SharedMesh = shared;
        });
        engine.Advance(1.0);

        // The panner has put a mesh of its own in the holder. Writing into the shared one would
        // scroll the twin too, and would leave its coordinates changed for any later user.
        Assert.NotSame(shared, panned.SharedMesh);
        Assert.Same(shared, other.SharedMesh);
        Assert.Equal(new Vec2(0.5f, 0), shared.UV[1]);
        // Vertex 1 starts at (0.5, 0), is scaled by (2, 1) to (1, 0), and one second of panning
        // adds 0.5 to Y, giving (1, 0.5). Vertex 2 goes from 0.5 to 1 in Y.
        var uv = panned.SharedMesh!.UV;
        Assert.Equal(1f, uv[1].X, 1e-5f);      // doubled once, not every frame
        Assert.Equal(0.5f, uv[1].Y, 1e-3f);    // (0, 1) x 0.5 x 1 s
        Assert.Equal(1f, uv[2].Y, 1e-3f);
    }

    [Fact]
    public void UVPannerPerformance_ScrollsEveryObjectSharingTheMaterial_OneFrameBehind()
    {
        var engine = new Engine();
        var material = new Material("water");
        MeshRenderer first = null!, second = null!;
        engine.Scenes.LoadEmpty("t", _ =>
        {
            var a = new SceneObject("river A");
            first = a.AddComponent<MeshRenderer>();
            first.SharedMaterial = material;
            var panner = a.AddComponent<UVPannerPerformance>();
            panner.Material = material;
            panner.TextureName = "_MainTex";
            panner.AnimationDir = new Vec2(1, 0);
            panner.AnimationSpeed = 2f;

            var b = new SceneObject("river B");
            second = b.AddComponent<MeshRenderer>();
            second.SharedMaterial = material;
        });
        // A leftover offset that the first frame must overwrite, not add to.
        material.SetTextureOffset("_MainTex", new Vec2(9, 9));
        engine.StepFrames(1);
        // The panner writes its offset before moving it on, so the first frame writes zero.
        Assert.Equal(Vec2.Zero, material.GetTextureOffset("_MainTex"));

        engine.StepFrames(59);
        // After 60 frames only 59 steps have been written: 2 x 59 / 60 = 1.967. Writing after the
        // step would give 2.0, well outside the tolerance. The value above 1 also shows that the
        // offset is not wrapped.
        float expected = 2f * 59f / 60f;
        Assert.Equal(expected, first.SharedMaterial!.GetTextureOffset("_MainTex").X, 1e-3f);
        Assert.Equal(expected, second.SharedMaterial!.GetTextureOffset("_MainTex").X, 1e-3f);
    }

    [Fact]
    public void MissingPanTargets_AreReportedOnce_AndTheLevelGoesOn()
    {
        var engine = new Engine();
        engine.Scenes.LoadEmpty("t", _ =>
        {
            new SceneObject("no material").AddComponent<UVPannerPerformance>().AnimationSpeed = 1f;
            new SceneObject("no mesh").AddComponent<UVPanner>().AnimationSpeed = 1f;
        });
        engine.StepFrames(30);
        // One error for each of the two components. Reporting on every frame would give 60 after
        // 30 frames.
        Assert.Equal(2, engine.Console.Errors.Count());
    }

    [Fact]
    public void MeshCombine_KeepsTheFrontFacesOfAMirroredPart()
    {
        var engine = new Engine();
        MeshFilter own = null!;
        engine.Scenes.LoadEmpty("t", _ =>
        {
            var root = new SceneObject("block");
            own = root.AddComponent<MeshFilter>();
            root.AddComponent<MeshCombine>();
            var mirrored = new SceneObject("mirrored");
            mirrored.Transform.SetParent(root.Transform, false);
            // A negative scale on one axis reverses the winding of a triangle, so copying the
            // indices unchanged would turn its front to the back.
            mirrored.Transform.LocalScale = new Vec3(-1, 1, 1);
            mirrored.AddComponent<MeshFilter>().SharedMesh = Strip();
        });
        engine.StepFrames(1);
        var combined = own.SharedMesh!;
        // The last two indices are swapped to undo the mirroring.
        Assert.Equal(new[] { 0, 2, 1 }, combined.Triangles);
        var v = combined.Vertices;
        // The edges are taken in the merged index order 0, 2, 1. With the vertices now at (0, 0,
        // 0), (-1, 0, 0) and (0, 1, 0), the cross product is (0, 0, 1), on the side of the normal.
        // The order 0, 1, 2 would give (0, 0, -1).
        var face = Vec3.Cross(v[2] - v[0], v[1] - v[0]);
        Assert.True(Vec3.Dot(face, combined.Normals[0]) > 0f, "the merged triangle faces the way its normal points");
    }

    [Fact]
    public void MeshCombine_WithoutItsOwnHolder_HidesNothing()
    {
        var engine = new Engine();
        SceneObject child = null!;
        engine.Scenes.LoadEmpty("t", _ =>
        {
            var root = new SceneObject("block");
            root.AddComponent<MeshCombine>();
            child = new SceneObject("part");
            child.Transform.SetParent(root.Transform, false);
            child.AddComponent<MeshFilter>().SharedMesh = Strip();
        });
        engine.StepFrames(1);
        // With nowhere to put the merged mesh, hiding the parts would make the block vanish, so
        // they must stay active and a single error is logged.
        Assert.True(child.ActiveSelf);
        Assert.Single(engine.Console.Errors);
    }

    [Fact]
    public void MeshCombine_MergesActiveHoldersInWorldCoordinates_AndHidesThem()
    {
        var engine = new Engine();
        SceneObject root = null!, left = null!, right = null!, hidden = null!;
        MeshFilter own = null!;
        engine.Scenes.LoadEmpty("t", _ =>
        {
            root = new SceneObject("block");
            own = root.AddComponent<MeshFilter>();
            root.AddComponent<MeshRenderer>();
            root.AddComponent<MeshCombine>();

            left = new SceneObject("left");
            left.Transform.SetParent(root.Transform, false);
            left.Transform.LocalPosition = new Vec3(10, 0, 0);
            left.AddComponent<MeshFilter>().SharedMesh = Strip();

            right = new SceneObject("right");
            // Nested under left, not under the root, so its world place takes in both transforms
            // and the merger has to search deeper than direct children.
            right.Transform.SetParent(left.Transform, false);
            right.Transform.LocalPosition = new Vec3(0, 0, 5);
            right.Transform.LocalScale = new Vec3(2, 2, 2);
            right.Transform.LocalRotation = EulerAngles.ToQuaternion(new Vec3(0, 90, 0));
            right.AddComponent<MeshFilter>().SharedMesh = Strip();

            hidden = new SceneObject("hidden");
            hidden.Transform.SetParent(root.Transform, false);
            hidden.AddComponent<MeshFilter>().SharedMesh = Strip();
            hidden.SetActive(false);
        });
        var rightToWorld = right.Transform.LocalToWorld;
        engine.StepFrames(1);

        var combined = own.SharedMesh!;
        // Two strips of three vertices. The inactive one would have made it nine.
        Assert.Equal(6, combined.VertexCount);
        Assert.Equal(1, combined.SubMeshCount);
        // The indices of the second part are raised by the three vertices before it, so its 0, 1,
        // 2 become 3, 4, 5.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, combined.Triangles);
        Assert.Equal(new Vec3(11, 0, 0), combined.Vertices[1]);
        var expected = Vector3.Transform(new Vec3(1, 0, 0), rightToWorld);
        Assert.True(Vector3.Distance(expected, combined.Vertices[4]) < 1e-4f, $"{combined.Vertices[4]}");
        // Vertex 4 is right's vertex 1: (1, 0, 0) doubles to (2, 0, 0), turns by 90 degrees about
        // Y to (0, 0, -2), then moves by (10, 0, 5) to (10, 0, 3).
        Assert.True(Vector3.Distance(new Vec3(10, 0, 3), combined.Vertices[4]) < 1e-4f, $"{combined.Vertices[4]}");
        // The same turn carries the normal from +Z to +X, and it keeps unit length although the
        // part is scaled by 2.
        Assert.True(Vector3.Distance(Vec3.UnitX, combined.Normals[3]) < 1e-4f, $"{combined.Normals[3]}");

        Assert.True(root.ActiveSelf);
        Assert.False(left.ActiveSelf);
        // This reads right's own flag, so it has to be switched off itself and not just be hidden
        // through its parent left.
        Assert.False(right.ActiveSelf);
        Assert.Equal(3, root.GetComponent<MeshCombine>()!.meshFilters.Length);
    }
}
